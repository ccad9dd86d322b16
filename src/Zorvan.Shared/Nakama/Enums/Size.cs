/*
 * Body sizes as numbers; SizeAll is a separate value, not combined flags.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>Character body size.</summary>
public enum Size
{
    SizeUndefined = 0,
    SizeKid = 1,
    SizeTeen = 2,
    SizeAdult = 3,
    SizeAll = 4,
}
