using System.Numerics;

namespace Zorvan.Client.Core;

/// <summary>Layer masks to layer numbers.</summary>
public static class LayerExtension
{
    /// <summary>The index of the highest set bit; -1 for 0 and for a mask with the sign bit set.</summary>
    public static int LayerMaskToLayer(int layerMask) =>
        layerMask <= 0 ? -1 : 31 - BitOperations.LeadingZeroCount((uint)layerMask);
}
