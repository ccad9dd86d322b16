namespace Zorvan.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops go forward and back in turn.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last ended, by the same change.</summary>
    Incremental,
}
