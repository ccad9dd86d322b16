using Zorvan.Engine;

namespace Zorvan.Client.Core;

/// <summary>
/// The two application-wide guards: one guarded click at a time, one group fade at a time. They live with the
/// engine host, which is the application; each guard remembers who holds it so only the holder releases it.
/// </summary>
public sealed class UiGuards
{
    private object? clickHolder;
    private object? fadeHolder;

    public static UiGuards Of(EngineHost host) => host.GetOrAddService(static _ => new UiGuards());

    public bool IsClickHeld => clickHolder is not null;

    public bool IsFadeHeld => fadeHolder is not null;

    public bool TryTakeClick(object holder) => TryTake(ref clickHolder, holder);

    public void ReleaseClick(object holder) => Release(ref clickHolder, holder);

    public bool TryTakeFade(object holder) => TryTake(ref fadeHolder, holder);

    public void ReleaseFade(object holder) => Release(ref fadeHolder, holder);

    private static bool TryTake(ref object? slot, object holder)
    {
        if (slot is not null)
        {
            return false;
        }

        slot = holder;
        return true;
    }

    private static void Release(ref object? slot, object holder)
    {
        if (ReferenceEquals(slot, holder))
        {
            slot = null;
        }
    }
}
