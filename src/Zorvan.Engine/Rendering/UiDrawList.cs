namespace Zorvan.Engine.Rendering;

/// <summary>
/// The UI quads of one frame. The UI fills it each frame; the backend draws it after the 3D scene. Storage is kept
/// between frames, so a steady UI adds no garbage.
/// </summary>
public sealed class UiDrawList
{
    private Entry[] _entries = new Entry[64];
    private UiQuad[] _sorted = new UiQuad[64];
    private int _count;
    private bool _sortedValid;

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _sortedValid = false;
    }

    public void Add(in UiQuad quad)
    {
        // Nothing visible: skip it here so the backend never sees it.
        if (quad.Rect.Width <= 0f || quad.Rect.Height <= 0f || quad.Color.A <= 0f) return;
        if (quad.Clip is { } clip && (clip.Width <= 0f || clip.Height <= 0f)) return;
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
            Array.Resize(ref _sorted, _count * 2);
        }
        _entries[_count] = new Entry(quad, _count);
        _count++;
        _sortedValid = false;
    }

    /// <summary>The quads in drawing order.</summary>
    public ReadOnlySpan<UiQuad> Quads
    {
        get
        {
            if (!_sortedValid)
            {
                _entries.AsSpan(0, _count).Sort(static (a, b) =>
                {
                    var byOrder = a.Quad.SortOrder.CompareTo(b.Quad.SortOrder);
                    return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
                });
                for (var i = 0; i < _count; i++) _sorted[i] = _entries[i].Quad;
                _sortedValid = true;
            }
            return _sorted.AsSpan(0, _count);
        }
    }

    private readonly record struct Entry(UiQuad Quad, int Sequence);
}
