using System.Buffers;

namespace Zorvan.Engine.UI;

/// <summary>Makes its toggles exclusive: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = [];

    /// <summary>Whether the toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IEnumerable<Toggle> ActiveToggles => this.toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn => this.toggles.Any(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        var (toggles, count) = Snapshot();
        try
        {
            for (var i = 0; i < count; i++)
            {
                toggles[i].Set(false, notify);
            }
        }
        finally
        {
            ArrayPool<Toggle>.Shared.Return(toggles, clearArray: true);
            AllowSwitchOff = allow;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (this.toggles.Contains(toggle))
        {
            return;
        }

        // A newcomer that is on where another already is (a copy of the one on) gives way.
        if (toggle.IsOn && this.toggles.Any(t => t.IsOn))
        {
            var allow = AllowSwitchOff;
            AllowSwitchOff = true;
            toggle.Set(false, notify: false);
            AllowSwitchOff = allow;
        }

        this.toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => this.toggles.Remove(toggle);

    internal bool IsOnlyOn(Toggle toggle) => this.toggles.All(t => t == toggle || !t.IsOn);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        var (toggles, count) = Snapshot();
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (toggles[i] != on)
                {
                    toggles[i].Set(false, notify);
                }
            }
        }
        finally
        {
            ArrayPool<Toggle>.Shared.Return(toggles, clearArray: true);
            AllowSwitchOff = allow;
        }
    }

    /// <summary>
    /// The toggles as they are now, in a pooled array: a listener may join or leave the group while they are set,
    /// and a recycled grid selects a cell every time its row scrolls back in, so the copy must not allocate.
    /// </summary>
    private (Toggle[] Toggles, int Count) Snapshot()
    {
        var toggles = ArrayPool<Toggle>.Shared.Rent(Math.Max(1, this.toggles.Count));
        this.toggles.CopyTo(toggles);
        return (toggles, this.toggles.Count);
    }
}
