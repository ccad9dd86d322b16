namespace Zorvan.Engine.Text;

/// <summary>
/// Laid-out and rasterised texts by content, style and box size, least recently used evicted; a text that does not
/// change is shaped and drawn once. One cache per UI thread.
/// </summary>
public sealed class TextRenderCache(FontLibrary fonts, int capacity = 512, long imageBudgetBytes = 32L * 1024 * 1024)
{
    private long imageBytes;

    private readonly Dictionary<Key, LinkedListNode<Entry>> entries = [];
    private readonly LinkedList<Entry> order = [];

    public FontLibrary Fonts { get; } = fonts;
    public int Count => entries.Count;

    /// <summary>How many layouts were computed (cache misses); for tests and diagnostics.</summary>
    public long Misses { get; private set; }

    public TextLayout GetLayout(string text, in TextSettings settings, float width, float height) => GetEntry(text, settings, width, height).Layout;

    /// <summary>The image of a text; rasterised on first use.</summary>
    public TextImage GetImage(string text, in TextSettings settings, float width, float height)
    {
        var entry = GetEntry(text, settings, width, height);
        if (entry.Image is null)
        {
            entry.Image = TextPainter.Paint(entry.Layout, settings.Effects);
            imageBytes += entry.Image.Pixels.Length;
            Trim(keep: entry);
        }

        return entry.Image;
    }

    private Entry GetEntry(string text, in TextSettings settings, float width, float height)
    {
        var key = new Key(text, settings, MathF.Round(width, 2), MathF.Round(height, 2));
        if (entries.TryGetValue(key, out var node))
        {
            order.Remove(node);
            order.AddFirst(node);
            return node.Value;
        }

        Misses++;
        var entry = new Entry(key, TextLayoutEngine.Layout(text, settings, key.Width, key.Height, Fonts));
        entries[key] = order.AddFirst(entry);
        Trim(keep: entry);
        return entry;
    }

    /// <summary>Bytes held by rasterised images; kept under the budget by evicting the least recently used.</summary>
    public long ImageBytes => imageBytes;

    private void Trim(Entry keep)
    {
        while ((entries.Count > capacity || imageBytes > imageBudgetBytes) && order.Last is { } last && !ReferenceEquals(last.Value, keep))
        {
            order.RemoveLast();
            entries.Remove(last.Value.Key);
            imageBytes -= last.Value.Image?.Pixels.Length ?? 0;
        }
    }

    private readonly record struct Key(string Text, TextSettings Settings, float Width, float Height);

    private sealed class Entry(Key key, TextLayout layout)
    {
        public Key Key { get; } = key;
        public TextLayout Layout { get; } = layout;
        public TextImage? Image { get; set; }
    }
}
