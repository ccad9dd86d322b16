/*
 * Measures a UI tree in canvas pixels and collects the faults as text. Check walks the tree from
 * the given root; on the way down, Walk reports containment and text faults and gathers the usable
 * controls with their boxes. Only when that list is complete does Check compare the controls in
 * pairs, since two that overlap may sit in distant branches. Nothing here calls
 * UiSystem.UpdateLayout, so the caller lays the tree out first.
 */
using System.Numerics;
using Zorvan.Engine.Text;

namespace Zorvan.Engine.UI;

/// <summary>
/// Checks a laid-out UI tree as a player would meet it: every text drawable by the fonts and inside its box unless it
/// has an overflow rule (truncate, ellipsis or best fit), every visible rectangle inside its parent's and the screen,
/// and no two interactive controls over each other. A control that covers the whole screen (a tap-anywhere or
/// tap-to-close layer) lies under the others by design and is left out of the overlap rule. Scrolled content is
/// left out of the containment rule. Returns one line per problem, naming the object by its path.
/// </summary>
public static class UiLayoutCheck
{
    /// <summary>
    /// Pixels a box may stick out on each side before it counts: 1.4 passes, 1.6 is reported.
    /// Squared, it is the overlap area two controls may share, 2.25 square pixels.
    /// </summary>
    private const float Tolerance = 1.5f;

    public static IReadOnlyList<string> Check(UiSystem system, RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentNullException.ThrowIfNull(root);
        var problems = new List<string>();
        var screen = new Box(0, 0, system.ScreenSize.X, system.ScreenSize.Y);
        var controls = new List<(Selectable Control, Box Box)>();
        // The root has no parent box to fit in, so the screen stands in for it.
        Walk(system, root, screen, screen, scrolled: false, problems, controls);
        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, boxA) = controls[i];
                var (b, boxB) = controls[j];
                // The test is on area, not depth: a shared patch of 1 by 2 pixels passes, 1 by 3
                // is reported. A control nested in another lies over it by construction, so
                // ancestor pairs are exempt in both directions.
                if (boxA.Overlap(boxB) > Tolerance * Tolerance && !IsAncestor(a.Transform, b.Transform) && !IsAncestor(b.Transform, a.Transform))
                {
                    problems.Add($"'{PathOf(a.Transform)}' and '{PathOf(b.Transform)}' are interactive and overlap");
                }
            }
        }
        return problems;
    }

    private static void Walk(UiSystem system, RectTransform node, Box parent, Box screen, bool scrolled, List<string> problems,
        List<(Selectable, Box)> controls)
    {
        // Returning here leaves out the whole subtree, as children of an inactive object are not
        // shown either.
        if (!node.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var box = Box.Of(node);
        var visible = node.GetComponent<Graphic>() is { IsActiveAndEnabled: true } || node.GetComponent<Selectable>() is { IsActiveAndEnabled: true };
        if (visible && !scrolled && box.Width > 0 && box.Height > 0)
        {
            // The screen is tested only when the parent test passes, so a node yields at most one
            // containment problem.
            if (!parent.Contains(box))
            {
                problems.Add($"'{PathOf(node)}' {box} lies outside its parent {parent}");
            }
            else if (!screen.Contains(box))
            {
                problems.Add($"'{PathOf(node)}' {box} lies outside the screen {screen}");
            }
        }
        if (node.GetComponent<Text>() is { IsActiveAndEnabled: true } text && text.Value.Length > 0)
        {
            CheckText(system, text, problems);
        }
        // A control counts only if a press could reach it: its canvas groups must let it interact,
        // block raycasts and not be fully faded. The last condition drops full-screen layers by
        // size alone; on a 1280x720 screen that means at least 1278.5 by 718.5.
        if (node.GetComponent<Selectable>() is { IsActiveAndEnabled: true } control && control.Interactable &&
            CanvasGroup.Effective(node.GameObject) is { Interactable: true, BlocksRaycasts: true, Alpha: > 0f } &&
            !(box.Width >= screen.Width - Tolerance && box.Height >= screen.Height - Tolerance))
        {
            controls.Add((control, box));
        }
        var scrolls = node.GetComponent<ScrollRect>() is { Content: { } content } ? content : null;
        // A node that shows nothing has no edge a player could see, so its children are measured
        // against the nearest visible box above it.
        var inner = visible ? box : parent;
        foreach (var child in node.Children)
        {
            if (child is RectTransform rect)
            {
                // Once set, scrolled holds for the whole subtree. It lifts only the containment
                // test; texts and overlaps in there are still checked.
                Walk(system, rect, inner, screen, scrolled || ReferenceEquals(rect, scrolls), problems, controls);
            }
        }
    }

    private static void CheckText(UiSystem system, Text text, List<string> problems)
    {
        var scale = text.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var layout = text.LayoutInBox(system, scale);
        // Cluster leads from a replacement glyph back to its character in PlainText; a character
        // missing several times is listed once.
        var missing = layout.Glyphs.Where(g => g.IsReplacement).Select(g => layout.PlainText[g.Cluster]).Distinct().ToList();
        if (missing.Count > 0)
        {
            problems.Add($"'{PathOf(text.Transform)}' has characters no font can draw: {string.Join(" ", missing.Select(c => $"U+{(int)c:X4}"))} in \"{layout.PlainText}\"");
        }
        if (!layout.FitsBox && text.Overflow == TextOverflow.Overflow && !text.BestFit)
        {
            problems.Add($"'{PathOf(text.Transform)}' text \"{layout.PlainText}\" overflows its {text.RectTransform.Rect.Width:0}x{text.RectTransform.Rect.Height:0} box and has no overflow rule");
        }
        // Reported whatever the overflow rule, because a word can be cut even where the text fits
        // its box.
        if (BrokenWord(layout) is { } word)
        {
            problems.Add($"'{PathOf(text.Transform)}' breaks the word \"{word}\" across lines in its {text.RectTransform.Rect.Width:0}x{text.RectTransform.Rect.Height:0} box");
        }
    }

    /// <summary>
    /// A word of a spaced script cut between two lines (the box too narrow for it), or null. Thai writes no spaces
    /// between words, so a Thai line may end between two letters.
    /// </summary>
    private static string? BrokenWord(TextLayout layout)
    {
        var plain = layout.PlainText;
        for (var i = 1; i < layout.Lines.Count; i++)
        {
            // For "Settings" wrapped after "Sett", cut is 4, with 't' before it and 'i' after it.
            // Both are letters, so the loops below widen the range to 0..8 and the whole word is
            // returned. Only the first broken word is reported.
            var cut = layout.Lines[i].Start;
            // The range tests come first because the indexers after them need a character on both
            // sides of the cut. A break next to a space or hyphen fails the letter tests and is
            // fine.
            if (cut <= 0 || cut >= plain.Length || !IsSpacedLetter(plain[cut - 1]) || !IsSpacedLetter(plain[cut]))
            {
                continue;
            }

            var start = cut;
            while (start > 0 && IsSpacedLetter(plain[start - 1]))
            {
                start--;
            }

            var end = cut;
            while (end < plain.Length && IsSpacedLetter(plain[end]))
            {
                end++;
            }

            return plain[start..end];
        }

        return null;
    }

    /// <summary>
    /// Digits count, so a number cut in two is reported as well. The excluded range is the Thai
    /// block.
    /// </summary>
    private static bool IsSpacedLetter(char c) => char.IsLetterOrDigit(c) && c is not (>= '\u0E00' and <= '\u0E7F');

    /// <summary>
    /// The climb starts at the parent, so a node is not its own ancestor.
    /// </summary>
    private static bool IsAncestor(Transform ancestor, Transform node)
    {
        for (var t = node.Parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    private static string PathOf(Transform transform)
    {
        // Names are pushed from the node upwards and a stack enumerates last in, first out, so the
        // path reads from the top of the hierarchy down, even above the root being checked.
        var names = new Stack<string>();
        for (var t = transform; t is not null; t = t.Parent)
        {
            names.Push(t.GameObject.Name);
        }
        return string.Join('/', names);
    }

    /// <summary>A screen rectangle in pixels, y up.</summary>
    private readonly record struct Box(float X, float Y, float Width, float Height)
    {
        public float XMax => X + Width;
        public float YMax => Y + Height;

        public static Box Of(RectTransform rect)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            // A turned rectangle can have its extremes at any corner, so all four are compared. A
            // 100 by 100 square turned by 45 degrees gets a box about 141 wide and is judged by
            // that.
            var minX = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
            var maxX = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
            var minY = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
            var maxY = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
            return new Box(minX, minY, maxX - minX, maxY - minY);
        }

        public bool Contains(Box other) =>
            other.X >= X - Tolerance && other.Y >= Y - Tolerance && other.XMax <= XMax + Tolerance && other.YMax <= YMax + Tolerance;

        public float Overlap(Box other)
        {
            var w = MathF.Min(XMax, other.XMax) - MathF.Max(X, other.X);
            var h = MathF.Min(YMax, other.YMax) - MathF.Max(Y, other.Y);
            // Both sides must be positive: for boxes apart on both axes, -10 times -5 would
            // otherwise pass as an area of 50.
            return w > 0 && h > 0 ? w * h : 0f;
        }

        public override string ToString() => $"({X:0},{Y:0} {Width:0}x{Height:0})";
    }
}
