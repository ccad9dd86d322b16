namespace Zorvan.Engine;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Devices are read and input actions updated.</summary>
    Input,

    /// <summary>Work posted to the main thread and due waits resume.</summary>
    Continuations,

    /// <summary>Pending Starts, then every component's Update.</summary>
    Update,

    /// <summary>Tweens advance.</summary>
    Tweens,

    /// <summary>The physics step.</summary>
    Physics,

    /// <summary>Every component's LateUpdate (cameras follow here).</summary>
    LateUpdate,

    /// <summary>Drawing.</summary>
    Draw,

    /// <summary>Objects destroyed during the frame are removed.</summary>
    EndOfFrame,
}
