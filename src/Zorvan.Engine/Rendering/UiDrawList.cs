namespace Zorvan.Engine.Rendering;

/// <summary>
/// The UI quads of one frame. The UI fills it each frame; the backend draws it after the 3D scene. Storage is kept
/// between frames, so a steady UI adds no garbage.
/// </summary>
public sealed class UiDrawList
{
    private Entry[] entries = new Entry[64];
    private UiQuad[] sorted = new UiQuad[64];
    private int count;
    private bool sortedValid;

    public int Count => count;

    public void Clear()
    {
        count = 0;
        sortedValid = false;
    }

    public void Add(in UiQuad quad)
    {
        // Nothing visible: skip it here so the backend never sees it.
        if (quad.Rect.Width <= 0f || quad.Rect.Height <= 0f || quad.Color.A <= 0f) return;
        if (quad.Clip is { } clip && (clip.Width <= 0f || clip.Height <= 0f)) return;
        if (count == entries.Length)
        {
            Array.Resize(ref entries, count * 2);
            Array.Resize(ref sorted, count * 2);
        }
        entries[count] = new Entry(quad, count);
        count++;
        sortedValid = false;
    }

    /// <summary>The quads in drawing order.</summary>
    public ReadOnlySpan<UiQuad> Quads
    {
        get
        {
            if (!sortedValid)
            {
                entries.AsSpan(0, count).Sort(static (a, b) =>
                {
                    var byOrder = a.Quad.SortOrder.CompareTo(b.Quad.SortOrder);
                    return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
                });
                for (var i = 0; i < count; i++) sorted[i] = entries[i].Quad;
                sortedValid = true;
            }
            return sorted.AsSpan(0, count);
        }
    }

    private readonly record struct Entry(UiQuad Quad, int Sequence);
}
