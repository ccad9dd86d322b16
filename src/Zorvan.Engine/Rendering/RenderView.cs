using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Everything a backend needs to draw one camera's picture: matrices, viewport, clearing, lights and the visible items
/// (opaque first, then transparent from far to near). Reused from frame to frame, so drawing adds no garbage.
/// </summary>
public sealed class RenderView
{
    // Room for a busy scene from the start: a list that grew when something first came into view (a character
    // walking on) would allocate in the middle of a steady screen.
    private readonly List<RenderItem> items = new(256);
    private readonly List<LightData> lights = new(16);

    public Matrix4x4 View { get; internal set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; internal set; } = Matrix4x4.Identity;
    public Vector3 CameraPosition { get; internal set; }

    /// <summary>The picture drawn into; null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>The pixels of the screen (or of <see cref="Target"/>) the camera draws into.</summary>
    public ScreenRect Viewport { get; internal set; }

    public ClearMode Clear { get; internal set; }
    public Color ClearColor { get; internal set; }
    public Color Ambient { get; internal set; }
    public Fog Fog { get; internal set; }
    public SkyGradient Sky { get; internal set; }

    /// <summary>
    /// Size of the drawn picture against the viewport's pixels: below 1 the backend draws smaller and stretches the
    /// picture up, above 1 it draws larger and filters it down. Always 1 for a view drawn into a texture.
    /// </summary>
    public float RenderScale { get; internal set; } = 1f;

    /// <summary>Most of <see cref="Lights"/> that light one surface, the first in list order that reach it.</summary>
    public int MaxLightsPerSurface { get; internal set; } = int.MaxValue;

    /// <summary>Game time of the frame in seconds, which moves scrolling textures.</summary>
    public double Time { get; internal set; }

    public ReadOnlySpan<RenderItem> Items => CollectionsMarshal.AsSpan(this.items);

    /// <summary>The first <see cref="OpaqueCount"/> items are opaque.</summary>
    public int OpaqueCount { get; private set; }

    public ReadOnlySpan<LightData> Lights => CollectionsMarshal.AsSpan(this.lights);

    internal void Reset()
    {
        this.items.Clear();
        this.lights.Clear();
        OpaqueCount = 0;
        RenderScale = 1f;
        MaxLightsPerSurface = int.MaxValue;
    }

    internal void AddItem(in RenderItem item) => this.items.Add(item);

    internal void AddLight(in LightData light) => this.lights.Add(light);

    /// <summary>
    /// Puts opaque items first (near to far, so depth testing skips hidden pixels), then transparent far to near. Opaque
    /// items at one distance keep each figure's parts together, and in a figure those of one bone count and one mesh.
    /// </summary>
    internal void SortItems()
    {
        var items = CollectionsMarshal.AsSpan(this.items);
        items.Sort(static (a, b) =>
        {
            bool ta = a.Material.IsTransparent, tb = b.Material.IsTransparent;
            if (ta != tb) return ta ? 1 : -1;
            if (ta) return b.DistanceSquared.CompareTo(a.DistanceSquared);
            var byDistance = a.DistanceSquared.CompareTo(b.DistanceSquared);
            if (byDistance != 0) return byDistance;
            // Two figures can stand at one distance: keep each one's parts together.
            var byFigure = RuntimeHelpers.GetHashCode(a.Figure).CompareTo(RuntimeHelpers.GetHashCode(b.Figure));
            if (byFigure != 0) return byFigure;
            var byBones = (a.Palette?.Length ?? -1).CompareTo(b.Palette?.Length ?? -1);
            if (byBones != 0) return byBones;
            var byMesh = RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
            return byMesh != 0 ? byMesh : RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
        });
        var opaque = 0;
        while (opaque < items.Length && !items[opaque].Material.IsTransparent) opaque++;
        OpaqueCount = opaque;
    }
}
