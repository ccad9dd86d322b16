/*
 * Phases of a finger slot; Began, Moved and Stationary count as pressed.
 */
namespace Zorvan.Engine.Input;

public enum TouchPhase
{
    /// <summary>
    /// Must stay zero: clearing the touchscreen zeroes slots to this.
    /// </summary>
    None,
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
