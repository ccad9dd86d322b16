/*
 * Turns plain or rich text into positioned glyphs, lines, underlines and link regions for a box of
 * pixels. Layout clamps the input and picks the font size, with one LayoutAt run per size tried.
 * Each run makes its own UnitBuilder, whose Build must come first: it fills the Units and Glyphs
 * lists that the later steps address by index. FillLines then groups units into lines, Measure
 * gives each its height and width, CutToWidth shortens lines when the overflow mode asks for it,
 * and Emit applies the alignment and builds the TextLayout.
 */
using System.Globalization;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Text;

/// <summary>
/// Lays out (rich) text in a box: per-character font choice, HarfBuzz shaping, greedy line filling at break
/// opportunities, overflow handling, best fit and the nine alignments.
/// </summary>
public static class TextLayoutEngine
{
    /// <summary>Longer strings are cut here, so no input can make layout or drawing allocate without bound.</summary>
    public const int MaxCharacters = 16384;

    /// <summary>Lines below this depth are never laid out, whatever the overflow mode.</summary>
    public const float MaxExtent = 2048f;

    private const string Ellipsis = "\u2026";

    public static TextLayout Layout(string? text, in TextSettings settings, float width, float height, FontLibrary fonts)
    {
        var document = settings.RichText ? RichText.Parse(text) : RichTextDocument.Plain(text ?? string.Empty);
        return Layout(document, settings, width, height, fonts);
    }

    /// <summary>
    /// Settles the input before anything is measured: a negative, infinite or NaN side becomes 0,
    /// and an overlong text is clipped once, ahead of the size search, so that each attempt works
    /// on the same document.
    /// </summary>
    public static TextLayout Layout(RichTextDocument document, in TextSettings settings, float width, float height, FontLibrary fonts)
    {
        width = float.IsFinite(width) ? Math.Max(0, width) : 0;
        height = float.IsFinite(height) ? Math.Max(0, height) : 0;
        var clipped = document.PlainText.Length > MaxCharacters;
        if (clipped)
        {
            document = Clip(document, MaxCharacters);
        }

        if (!settings.BestFit)
        {
            return LayoutAt(document, settings, SafeSize(settings.FontSize), width, height, fonts, clipped);
        }

        // Best fit is a binary search over whole sizes for the largest that fits; MinSize and
        // MaxSize may come in either order. With 10 and 40 it tries 25 first, then 33 if that
        // fitted or 17 if not. It relies on a text that fits at one size also fitting at smaller
        // ones.
        var low = (int)Math.Ceiling(SafeSize(Math.Min(settings.MinSize, settings.MaxSize)));
        var high = (int)Math.Floor(SafeSize(Math.Max(settings.MinSize, settings.MaxSize)));
        TextLayout? best = null;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            var attempt = LayoutAt(document, settings, mid, width, height, fonts, clipped);
            if (attempt.FitsBox)
            {
                best = attempt;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        // Reached without a result when no size fitted, or when the range holds no whole number:
        // 10.2 to 10.8 gives low 11 and high 10, so the loop never runs and 10.2 is used.
        return best ?? LayoutAt(document, settings, SafeSize(Math.Min(settings.MinSize, settings.MaxSize)), width, height, fonts, clipped);
    }

    private static float SafeSize(float size) => float.IsFinite(size) ? Math.Clamp(size, 1f, 512f) : 24f;

    /// <summary>
    /// Cuts the text and its spans together, since Build indexes the text by span positions. Spans
    /// starting past the cut are dropped and one that crosses it is shortened: with a cut at 100, a
    /// span of 10 from 96 keeps 4. The cut moves back by one rather than split a surrogate pair.
    /// </summary>
    private static RichTextDocument Clip(RichTextDocument document, int length)
    {
        if (char.IsHighSurrogate(document.PlainText[length - 1]))
        {
            length--;
        }

        var spans = document.Spans.Where(s => s.Start < length).Select(s => s.End > length ? s with { Length = length - s.Start } : s).ToList();
        return new RichTextDocument(document.PlainText[..length], spans);
    }

    /// <summary>
    /// Runs the whole pipeline at one base size. FitsBox is judged on the complete lines before any
    /// are dropped or cut, because the best-fit search needs to know whether the full text had
    /// room.
    /// </summary>
    private static TextLayout LayoutAt(RichTextDocument document, in TextSettings settings, float size, float width, float height, FontLibrary fonts, bool clipped)
    {
        var builder = new UnitBuilder(document, settings, size, fonts);
        builder.Build();
        var text = document.PlainText;
        var breaks = LineBreaker.FindBreakOpportunities(text);
        var lineRanges = FillLines(builder.Units, breaks, text, settings.Wrap, width);

        // Measure every line, then decide which ones are shown.
        var measured = new List<MeasuredLine>(lineRanges.Count);
        var top = 0f;
        var fits = true;
        var truncated = clipped;
        var baseFace = fonts.Get(FontScript.Latin, settings.Bold, settings.Italic);
        foreach (var (first, end) in lineRanges)
        {
            var line = Measure(builder, first, end, text, baseFace, size, settings.LineSpacing, top);
            // Stops at the first line that would end below the depth limit; the shortfall against
            // lineRanges later marks the text as not fitting.
            if (line.Top + line.InkHeight > MaxExtent)
            {
                truncated = true;
                break;
            }

            // Half a pixel of tolerance, here and in the height checks, keeps rounding in the
            // summed advances from failing a text that just fits.
            if (line.Width > width + 0.5f)
            {
                fits = false;
            }

            measured.Add(line);
            top += line.Height;
        }

        // The last line is tested by its ink height, without line gap or extra spacing, so the
        // space below it cannot make the text overflow.
        if (measured.Count < lineRanges.Count || (measured.Count > 0 && measured[^1].Top + measured[^1].InkHeight > height + 0.5f))
        {
            fits = false;
        }

        if (settings.Overflow != TextOverflow.Overflow)
        {
            var kept = 0;
            // Counts the whole lines that fit from the top. It may end at 0, which leaves an empty
            // layout, and then there is no line to carry an ellipsis.
            while (kept < measured.Count && measured[kept].Top + measured[kept].InkHeight <= height + 0.5f)
            {
                kept++;
            }

            if (kept < measured.Count || measured.Count < lineRanges.Count)
            {
                truncated = true;
                measured.RemoveRange(kept, measured.Count - kept);
                if (settings.Overflow == TextOverflow.Ellipsis && kept > 0)
                {
                    measured[^1] = measured[^1] with { NeedsEllipsis = true };
                }
            }

            // Runs after the line removal, so that the last kept line gets its ellipsis even when
            // its own width fits; other lines are cut only when too wide.
            for (var i = 0; i < measured.Count; i++)
            {
                if (measured[i].Width > width + 0.5f || measured[i].NeedsEllipsis)
                {
                    measured[i] = CutToWidth(builder, measured[i], width, settings.Overflow == TextOverflow.Ellipsis);
                    truncated = true;
                }
            }
        }

        return Emit(builder, measured, settings, size, width, height, fits, truncated, document.PlainText);
    }

    /// <summary>
    /// Returns unit ranges [First, End) that together cover the units in order. A newline belongs
    /// to the line it ends, so a text ending in one yields a further empty line, and an empty text
    /// yields the single range (0, 0).
    /// </summary>
    private static List<(int First, int End)> FillLines(List<Unit> units, bool[] breaks, string text, bool wrap, float width)
    {
        var lines = new List<(int, int)>();
        var lineStart = 0;
        var lastBreak = -1;
        var x = 0f;
        for (var u = 0; u < units.Count; u++)
        {
            var unit = units[u];
            if (unit.IsNewline)
            {
                lines.Add((lineStart, u + 1));
                lineStart = u + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }

            // Blanks never start a new line; they hang past the edge instead. The u > lineStart
            // test gives each wrapped line at least one unit, so a unit wider than the box cannot
            // loop or produce an empty line.
            if (wrap && u > lineStart && !unit.IsBlank && x + unit.Width > width + 0.01f)
            {
                // Prefers a break right before this unit, then the last opportunity on the line,
                // and otherwise splits the word here. With units 10 wide and a width of 50, "abc
                // defg" overflows at e; the last break is before d, so the line takes "abc " and d
                // moves down.
                var breakAt = lastBreak > lineStart ? lastBreak : u;
                if (breaks[unit.Start] && u > lineStart)
                {
                    breakAt = u;
                }

                lines.Add((lineStart, breakAt));
                lineStart = breakAt;
                lastBreak = -1;
                x = 0;
                // Units after the break already belong to the new line, so their widths are summed
                // again; in the example above x restarts at 10 for d.
                for (var k = breakAt; k < u; k++)
                {
                    x += units[k].Width;
                }
            }

            if (u > lineStart && breaks[unit.Start])
            {
                lastBreak = u;
            }

            x += unit.Width;
        }

        lines.Add((lineStart, units.Count));
        return lines;
    }

    /// <summary>
    /// Takes the tallest ascent, descent and gap among the line's units, so one large span raises
    /// the whole line. Width and InkEnd stop at the last visible unit, which keeps trailing spaces
    /// out of the alignment and the fit test.
    /// </summary>
    private static MeasuredLine Measure(UnitBuilder builder, int first, int end, string text, FontFace? baseFace, float size, float lineSpacing, float top)
    {
        var ascent = 0f;
        var descent = 0f;
        var gap = 0f;
        var width = 0f;
        var inkEnd = first;
        var x = 0f;
        for (var u = first; u < end; u++)
        {
            var unit = builder.Units[u];
            var face = unit.MetricsFace ?? baseFace;
            var unitAscent = face?.AscentEm ?? 0.9f;
            ascent = Math.Max(ascent, unitAscent * unit.Size);
            descent = Math.Max(descent, (face?.DescentEm ?? 0.25f) * unit.Size);
            gap = Math.Max(gap, (face?.LineGapEm ?? 0f) * unit.Size);
            x += unit.Width;
            if (!unit.IsBlank && !unit.IsNewline)
            {
                width = x;
                inkEnd = u + 1;
            }
        }

        // A line without units, as after a final newline or in an empty text, still needs a height
        // and takes it from the base font and size.
        if (ascent == 0f)
        {
            ascent = (baseFace?.AscentEm ?? 0.9f) * size;
            descent = (baseFace?.DescentEm ?? 0.25f) * size;
            gap = (baseFace?.LineGapEm ?? 0f) * size;
        }

        // Spacing scales the distance to the next line but not the ink height. At size 20 without
        // any font, ascent 18 and descent 5 give an ink height of 23, and a spacing of 1.5 gives a
        // line height of 34.5.
        var natural = ascent + descent + gap;
        var spacing = float.IsFinite(lineSpacing) ? Math.Clamp(lineSpacing, 0.1f, 10f) : 1f;
        var start = first < builder.Units.Count ? builder.Units[first].Start : text.Length;
        var endChar = end > first ? builder.Units[end - 1].End : start;
        return new MeasuredLine(first, inkEnd, end, start, endChar, top, ascent, ascent + descent, natural * spacing, width, false, null);
    }

    /// <summary>
    /// Keeps the leading units that fit beside the ellipsis, if one is wanted. With a width of 100,
    /// an ellipsis of 12 and units of 20, the room is 88: four units stay and the line becomes 92
    /// wide. If not even the first unit fits, the ellipsis stands alone. StartChar and EndChar keep
    /// the range from before the cut.
    /// </summary>
    private static MeasuredLine CutToWidth(UnitBuilder builder, MeasuredLine line, float width, bool ellipsis)
    {
        var ellipsisUnit = ellipsis ? builder.ShapeEllipsis(line.InkEnd > line.First ? builder.Units[line.InkEnd - 1] : null) : null;
        var room = width - (ellipsisUnit?.Width ?? 0);
        var x = 0f;
        var end = line.First;
        while (end < line.InkEnd && x + builder.Units[end].Width <= room + 0.01f)
        {
            x += builder.Units[end].Width;
            end++;
        }

        // Trailing spaces before the ellipsis would only push it away from the text.
        while (end > line.First && builder.Units[end - 1].IsBlank)
        {
            end--;
            x -= builder.Units[end].Width;
        }

        return line with { InkEnd = end, End = end, Width = x + (ellipsisUnit?.Width ?? 0), Ellipsis = ellipsisUnit };
    }

    /// <summary>
    /// Places each line by the alignment and walks its units with a pen position x. Offsets turn
    /// negative when the text is larger than the box, so centred text then sticks out on both sides
    /// and lower or right text at the top or left.
    /// </summary>
    private static TextLayout Emit(UnitBuilder builder, List<MeasuredLine> measured, in TextSettings settings, float size, float width, float height, bool fits, bool truncated, string plainText)
    {
        var glyphs = new List<LaidOutGlyph>();
        var lines = new List<TextLine>(measured.Count);
        var underlines = new List<TextUnderline>();
        var links = new List<TextLinkRegion>();
        var total = measured.Count == 0 ? 0 : measured[^1].Top + measured[^1].Height;
        // Depends on the order of TextAnchor, three columns to a row: MiddleRight is 5, which
        // gives row 1 and column 2.
        var vertical = (int)settings.Alignment / 3;
        var horizontal = (int)settings.Alignment % 3;
        var offsetY = vertical switch { 0 => 0f, 1 => (height - total) / 2f, _ => height - total };
        var ink = default(TextBox);
        foreach (var line in measured)
        {
            var lineX = horizontal switch { 0 => 0f, 1 => (width - line.Width) / 2f, _ => width - line.Width };
            var lineTop = line.Top + offsetY;
            var baseline = lineTop + line.Ascent;
            var x = lineX;
            // Trailing spaces are placed too (they draw nothing), so a caret after them has a position.
            for (var u = line.First; u < line.End; u++)
            {
                var unit = builder.Units[u];
                EmitUnit(builder, unit, x, baseline, glyphs);
                var span = unit.Span;
                if (span is { Underline: true })
                {
                    // Underlines and links are added unit by unit and merged with their left
                    // neighbour, so a styled phrase ends up as one piece per line where nothing
                    // differs between its units.
                    AddUnderline(underlines, x, baseline + unit.Size * 0.12f, unit.Width, Math.Max(1f, unit.Size / 16f), unit.Color);
                }

                if (span?.LinkId is { } linkId)
                {
                    AddLink(links, linkId, new TextBox(x, lineTop, unit.Width, line.Height));
                }

                x += unit.Width;
            }

            if (line.Ellipsis is { } ellipsisUnit)
            {
                EmitUnit(builder, ellipsisUnit, x, baseline, glyphs);
            }

            lines.Add(new TextLine(line.StartChar, line.EndChar, lineTop, baseline, line.Height, lineX, line.Width));
            // The minimum width keeps a line without visible units in the bounds, since Union
            // ignores a box of zero width.
            ink = ink.Union(new TextBox(lineX, lineTop, Math.Max(line.Width, 0.01f), line.Height));
        }

        return new TextLayout(plainText, size, width, height, glyphs, lines, underlines, links, ink, fits, truncated);
    }

    /// <summary>
    /// Glyph offsets are stored relative to their unit, so adding the pen position and baseline is
    /// enough. Newlines and invisible characters have an empty glyph range and add nothing.
    /// </summary>
    private static void EmitUnit(UnitBuilder builder, Unit unit, float x, float baseline, List<LaidOutGlyph> output)
    {
        for (var g = unit.GlyphStart; g < unit.GlyphEnd; g++)
        {
            var glyph = builder.Glyphs[g];
            output.Add(new LaidOutGlyph(glyph.Face, glyph.GlyphId, glyph.Cluster, x + glyph.X, baseline + glyph.Y, glyph.Size, glyph.Advance, unit.Color));
        }
    }

    /// <summary>
    /// Extends the last underline if the new piece starts where it ends, at the same height and in
    /// the same colour. A change of text size moves y and so starts a new underline.
    /// </summary>
    private static void AddUnderline(List<TextUnderline> underlines, float x, float y, float width, float thickness, Color color)
    {
        if (underlines.Count > 0 && underlines[^1] is var last && Math.Abs(last.X + last.Width - x) < 0.01f && Math.Abs(last.Y - y) < 0.01f && last.Color == color)
        {
            underlines[^1] = last with { Width = last.Width + width, Thickness = Math.Max(last.Thickness, thickness) };
            return;
        }

        underlines.Add(new TextUnderline(x, y, width, thickness, color));
    }

    private static void AddLink(List<TextLinkRegion> links, string id, TextBox box)
    {
        if (links.Count > 0 && links[^1] is var last && last.LinkId == id && Math.Abs(last.Box.Right - box.X) < 0.01f && Math.Abs(last.Box.Y - box.Y) < 0.01f)
        {
            links[^1] = last with { Box = last.Box.Union(box) };
            return;
        }

        links.Add(new TextLinkRegion(id, box));
    }

    /// <summary>
    /// Units [First, End) make up the line and [First, InkEnd) its part up to the last visible
    /// unit; StartChar and EndChar are positions in the plain text. InkHeight decides whether the
    /// line fits, Height where the next one starts.
    /// </summary>
    private sealed record MeasuredLine(int First, int InkEnd, int End, int StartChar, int EndChar, float Top, float Ascent, float InkHeight, float Height, float Width, bool NeedsEllipsis, Unit? Ellipsis);

    /// <summary>The smallest piece a line is built from: a shaped cluster, a space, a newline or an invisible character.</summary>
    internal sealed record Unit(int Start, int End, int GlyphStart, int GlyphEnd, float Width, float Size, FontFace? MetricsFace, RichTextSpan? Span, Color Color, bool IsBlank, bool IsNewline);

    /// <summary>
    /// Splits the document into units for one base size. A Unit points into Glyphs by index, so
    /// both lists may only grow; removing or reordering glyphs would break units already made.
    /// </summary>
    private sealed class UnitBuilder(RichTextDocument document, TextSettings settings, float size, FontLibrary fonts)
    {
        private readonly List<ShapedGlyph> scratch = [];

        public List<Unit> Units { get; } = [];
        public List<ShapedGlyph> Glyphs { get; } = [];

        /// <summary>
        /// Walks each span and collects characters into runs that share a font, as shaping needs
        /// whole runs to join marks and ligatures. A run ends at a newline, an invisible character,
        /// a change of font or the end of the span. Text that no span covers gets no units.
        /// </summary>
        public void Build()
        {
            var text = document.PlainText;
            foreach (var span in document.Spans)
            {
                var runStart = span.Start;
                FontFace? runFace = null;
                var i = span.Start;
                while (i < span.End)
                {
                    var c = text[i];
                    var length = char.IsHighSurrogate(c) && i + 1 < span.End && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
                    if (c == '\n' || IsInvisible(text, i))
                    {
                        // The pending run is shaped first to keep units in text order. The
                        // character itself then becomes a blank unit of zero width without glyphs,
                        // so it takes no room but keeps its place in the text.
                        ShapeRun(span, runFace, runStart, i - runStart);
                        Units.Add(new Unit(i, i + length, Glyphs.Count, Glyphs.Count, 0, SizeOf(span), null, span, ColorOf(span), IsBlank: true, IsNewline: c == '\n'));
                        i += length;
                        runStart = i;
                        continue;
                    }

                    var codepoint = length == 2 ? char.ConvertToUtf32(c, text[i + 1]) : c;
                    var face = ChooseFace(codepoint, c, span, i > runStart ? runFace : null, out var inherits);
                    // Neighbouring characters that no font has all carry a null face, so they
                    // compare equal and stay in one run.
                    if (i > runStart && !inherits && !ReferenceEquals(face, runFace))
                    {
                        ShapeRun(span, runFace, runStart, i - runStart);
                        runStart = i;
                    }

                    if (i == runStart || !inherits)
                    {
                        runFace = face;
                    }

                    i += length;
                }

                ShapeRun(span, runFace, runStart, span.End - runStart);
            }
        }

        /// <summary>
        /// Shapes the ellipsis in the style of the given unit, or in the base style when the line
        /// has no visible unit. Its glyphs join the shared list but the unit is only returned, so
        /// Units and the line ranges built on it stay valid.
        /// </summary>
        public Unit ShapeEllipsis(Unit? after)
        {
            var span = after?.Span;
            var face = fonts.Get(FontScript.Latin, Bold(span), Italic(span));
            scratch.Clear();
            TextShaper.Shape(Ellipsis, 0, 1, face is not null && face.HasGlyph('\u2026') ? face : null, after?.Size ?? size, scratch);
            var cluster = after?.End ?? 0;
            var glyphStart = Glyphs.Count;
            var width = 0f;
            foreach (var g in scratch)
            {
                Glyphs.Add(g with { Cluster = cluster });
                width += g.Advance;
            }

            return new Unit(cluster, cluster, glyphStart, Glyphs.Count, width, after?.Size ?? size, face, span, after is null ? settings.Color : after.Color, false, false);
        }

        /// <summary>
        /// Tries the font of the character's own script, then the other one; null means neither has
        /// the glyph. A space or mark stays with the current run only if that run's font can draw
        /// it.
        /// </summary>
        private FontFace? ChooseFace(int codepoint, char c, RichTextSpan span, FontFace? runFace, out bool inherits)
        {
            // Spaces and marks join the run they are in, so Thai text with spaces is shaped as one run.
            var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
            inherits = runFace is not null && (LineBreaker.IsSpace(c) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
                && runFace.HasGlyph(codepoint);
            if (inherits)
            {
                return runFace;
            }

            var script = LineBreaker.IsThai(c) ? FontScript.Thai : FontScript.Latin;
            var preferred = fonts.Get(script, Bold(span), Italic(span));
            if (preferred is not null && preferred.HasGlyph(codepoint))
            {
                return preferred;
            }

            var other = fonts.Get(script == FontScript.Thai ? FontScript.Latin : FontScript.Thai, Bold(span), Italic(span));
            return other is not null && other.HasGlyph(codepoint) ? other : null;
        }

        private bool Bold(RichTextSpan? span) => settings.Bold || span is { Bold: true };

        private bool Italic(RichTextSpan? span) => settings.Italic || span is { Italic: true };

        private float SizeOf(RichTextSpan span)
        {
            if (span.Size is not { } spanSize)
            {
                return size;
            }

            // Tag sizes are for the text's own size; best fit scales them with it.
            var scale = settings.FontSize > 0 ? size / SafeSize(settings.FontSize) : 1f;
            // Keeps tag sizes in proportion under best fit: for a text size of 20 laid out at 10,
            // a tag size of 40 becomes 20, while a scale of 1.5 gives 15.
            return Math.Clamp(span.SizeIsScale ? size * spanSize : spanSize * scale, 1f, 512f);
        }

        /// <summary>
        /// A tag colour replaces the text's colour but is still faded by its alpha: 0.5 in both
        /// gives 0.25.
        /// </summary>
        private Color ColorOf(RichTextSpan span) =>
            span.Color is { } color ? color with { A = color.A * settings.Color.A } : settings.Color;

        /// <summary>
        /// Tabs are control characters too, but are left out here so that they are shaped like
        /// other text.
        /// </summary>
        private static bool IsInvisible(string text, int i)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(text, i);
            return category is UnicodeCategory.Control or UnicodeCategory.Format && text[i] != '\t';
        }

        /// <summary>
        /// Shapes one run and makes a unit of each group of glyphs with the same cluster. A base
        /// letter and its marks in one cluster therefore cannot be parted by a line break. A length
        /// of zero, as after a newline, does nothing.
        /// </summary>
        private void ShapeRun(RichTextSpan span, FontFace? face, int start, int length)
        {
            if (length <= 0)
            {
                return;
            }

            var text = document.PlainText;
            var unitSize = SizeOf(span);
            var color = ColorOf(span);
            scratch.Clear();
            TextShaper.Shape(text, start, length, face, unitSize, scratch);
            var end = start + length;
            var origin = 0f;
            var g = 0;
            while (g < scratch.Count)
            {
                var cluster = scratch[g].Cluster;
                var glyphStart = Glyphs.Count;
                var advance = 0f;
                var k = g;
                while (k < scratch.Count && scratch[k].Cluster == cluster)
                {
                    // Shaped offsets count from the start of the run; taking off the advance so
                    // far makes them relative to the unit, which may land on another line. In a
                    // run of two letters 10 wide, the second one's X goes from 10 to 0.
                    Glyphs.Add(scratch[k] with { X = scratch[k].X - origin });
                    advance += scratch[k].Advance;
                    k++;
                }

                // A cluster reaches to the start of the next one, or to the end of the run, so a
                // ligature of two characters is one unit covering both. This needs clusters in
                // rising order.
                var clusterEnd = k < scratch.Count ? scratch[k].Cluster : end;
                var blank = clusterEnd - cluster == 1 && LineBreaker.IsSpace(text[cluster]);
                Units.Add(new Unit(cluster, clusterEnd, glyphStart, Glyphs.Count, advance, unitSize, face, span, color, blank, false));
                origin += advance;
                g = k;
            }
        }
    }
}
