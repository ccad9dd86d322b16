/*
 * Defines paints once so that props and item models can share them through a static using. A
 * colour changed here changes wherever the paint is named: Red, for one, is on the grandstand's
 * roof, some of its seats and the flag's cloth.
 */
using Zorvan.ContentGen.Geometry;

namespace Zorvan.ContentGen.Props;

/// <summary>The shared paints of the track: bright toy plastics, wood and metal.</summary>
public static class PropKit
{
    public static readonly Paint Red = Paint.Hex("plastic_red", 0xF25C54, 0.6f);
    public static readonly Paint White = Paint.Hex("plastic_white", 0xFBF8F1, 0.6f);
    public static readonly Paint Yellow = Paint.Hex("plastic_yellow", 0xFFD23F, 0.6f);
    public static readonly Paint Blue = Paint.Hex("plastic_blue", 0x3A86FF, 0.6f);
    public static readonly Paint Green = Paint.Hex("plastic_green", 0x57CC99, 0.6f);
    public static readonly Paint Purple = Paint.Hex("plastic_purple", 0x9B5DE5, 0.6f);
    public static readonly Paint Orange = Paint.Hex("plastic_orange", 0xFF9F1C, 0.6f);
    public static readonly Paint Pink = Paint.Hex("plastic_pink", 0xFF7EB6, 0.6f);
    public static readonly Paint Wood = Paint.Hex("wood", 0xB5835A);
    public static readonly Paint DarkWood = Paint.Hex("wood_dark", 0x7A5234);
    /// <summary>
    /// The with expression copies the paint and sets only Metallic, leaving the rest as Hex made
    /// it.
    /// </summary>
    public static readonly Paint Metal = Paint.Hex("metal", 0xC9D1D9, 0.35f) with { Metallic = 0.6f };
    public static readonly Paint Stone = Paint.Hex("stone", 0xA7A29A);
    public static readonly Paint Grass = Paint.Hex("grass", 0x7BD389);
    public static readonly Paint Dark = Paint.Hex("dark", 0x2B2233, 0.4f);
}
