/*
 * Names the two layout axes, whose values 0 and 1 index vector components.
 */
namespace Zorvan.Engine.UI;

public enum Axis
{
    Horizontal,
    Vertical,
}
