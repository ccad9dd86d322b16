namespace Zorvan.Engine.UI;

public enum PointerPhase
{
    Down,
    Move,
    Up,

    /// <summary>The pointer was lost (touch cancelled, window lost focus): ends a press without a click.</summary>
    Cancel,
}
