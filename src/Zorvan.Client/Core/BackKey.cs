using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>
/// Escape on the desktop: presses the nearest back or close button the player could tap right now. A popup sits above
/// its screen, so its close button wins over the screen's back button, and a button covered by a popup (or faded out
/// of reach) is never pressed; with no such button on screen the key does nothing.
/// </summary>
public sealed class BackKey : IDisposable
{
    private readonly UiSystem ui;
    private readonly List<BackKeyTarget> targets = [];

    private BackKey(EngineHost host)
    {
        ui = UiSystem.For(host);
        ui.Events.KeyUnclaimed += OnKey;
    }

    public static BackKey Of(EngineHost host) => host.GetOrAddService(static h => new BackKey(h));

    public void Dispose() => ui.Events.KeyUnclaimed -= OnKey;

    /// <summary>The button Escape would press now, or null.</summary>
    public Button? Current()
    {
        Button? best = null;
        var bestRank = -1;
        foreach (var target in targets)
        {
            if (target.GetComponent<Button>() is not { } button || !button.IsInteractable())
            {
                continue;
            }

            var rank = ui.PressableRank(target.GameObject);
            if (rank > bestRank)
            {
                best = button;
                bestRank = rank;
            }
        }

        return best;
    }

    internal void Add(BackKeyTarget target) => targets.Add(target);

    internal void Remove(BackKeyTarget target) => targets.Remove(target);

    private void OnKey(UiKey key)
    {
        if (key == UiKey.Escape)
        {
            // The same handlers a tap runs: the button's own guard, animation and action.
            Current()?.OnClick.Invoke();
        }
    }
}

/// <summary>Marks a back or close button as the one Escape presses while it can be tapped.</summary>
public sealed class BackKeyTarget : Behaviour
{
    protected override void OnEnable() => BackKey.Of(Host).Add(this);

    protected override void OnDisable() => BackKey.Of(Host).Remove(this);
}
