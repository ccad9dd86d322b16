/*
 * Names two sizing choices: no constraint, or the preferred size.
 */
namespace Zorvan.Engine.UI;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
