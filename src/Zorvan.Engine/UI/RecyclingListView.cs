using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// A vertical list of many rows of one height inside a <see cref="ScrollRect"/> on the same object: only the rows in
/// view (plus a margin) exist; rows scrolled out are reused for rows scrolled in.
/// </summary>
public sealed class RecyclingListView : Behaviour
{
    private PerInstance<Rows> rows;
    private int itemCount;
    private bool rebind = true;

    public float ItemHeight { get; set; } = 40f;

    public float Spacing { get; set; }

    /// <summary>Extra rows kept alive above and below the view, so a fling does not create on every frame.</summary>
    public int Margin { get; set; } = 2;

    /// <summary>Makes a new row under the given content.</summary>
    public Func<RectTransform, RectTransform>? CreateRow { get; set; }

    /// <summary>Fills a row for an item index.</summary>
    public Action<RectTransform, int>? BindRow { get; set; }

    public int ItemCount
    {
        get => itemCount;
        set
        {
            itemCount = Math.Max(0, value);
            rebind = true;
            Refresh();
        }
    }

    /// <summary>Rows made so far (in view and pooled).</summary>
    public int CreatedRowCount { get; private set; }

    public IReadOnlyDictionary<int, RectTransform> VisibleRows => State.Visible;

    private Rows State => this.rows.For(this, static () => new Rows());

    /// <summary>Binds every row again, for when the items changed but not their number.</summary>
    public void RefreshAll()
    {
        rebind = true;
        Refresh();
    }

    public void ScrollTo(int index)
    {
        if (GetComponent<ScrollRect>()?.Content is not { } content)
        {
            return;
        }

        var position = content.AnchoredPosition;
        position.Y = Math.Clamp(index, 0, Math.Max(0, itemCount - 1)) * (ItemHeight + Spacing);
        content.AnchoredPosition = position;
        Refresh();
    }

    protected internal override void Start() => GetComponent<ScrollRect>()?.OnValueChanged.AddListener(_ => Refresh());

    protected internal override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (GetComponent<ScrollRect>() is not { Content: { } content } scroll || CreateRow is null)
        {
            return;
        }

        var state = State;
        if (!state.Adopted)
        {
            // A copy made by Instantiate carries the original's rows as children; it makes and tracks its own.
            foreach (var child in content.Children)
            {
                child.GameObject.SetActive(false);
            }

            state.Adopted = true;
        }

        var stride = ItemHeight + Spacing;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(0, itemCount * stride - Spacing));

        // The content's top sits at the view's top when the anchored position is 0; scrolling down raises it.
        var viewHeight = (scroll.Viewport ?? (RectTransform)Transform).Rect.Height;
        var scrolled = content.AnchoredPosition.Y;
        var first = Math.Max(0, (int)MathF.Floor(scrolled / stride) - Margin);
        var last = Math.Min(itemCount - 1, (int)MathF.Floor((scrolled + viewHeight) / stride) + Margin);

        var (visible, pool, scratch) = (state.Visible, state.Pool, state.Scratch);
        scratch.Clear();
        foreach (var index in visible.Keys)
        {
            if (index < first || index > last || rebind)
            {
                scratch.Add(index);
            }
        }

        foreach (var index in scratch)
        {
            var row = visible[index];
            visible.Remove(index);
            row.GameObject.SetActive(false);
            pool.Push(row);
        }

        for (var index = first; index <= last; index++)
        {
            if (visible.ContainsKey(index))
            {
                continue;
            }

            var row = pool.Count > 0 ? pool.Pop() : MakeRow(content);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.SizeDelta = new Vector2(0, ItemHeight);
            row.AnchoredPosition = new Vector2(0, -index * stride);
            row.GameObject.SetActive(true);
            BindRow?.Invoke(row, index);
            visible[index] = row;
        }

        rebind = false;
    }

    private RectTransform MakeRow(RectTransform content)
    {
        CreatedRowCount++;
        var row = CreateRow!(content);
        if (row.Parent != content)
        {
            row.SetParent(content, worldPositionStays: false);
        }

        return row;
    }

    private sealed class Rows
    {
        public Dictionary<int, RectTransform> Visible { get; } = [];
        public Stack<RectTransform> Pool { get; } = new();
        public List<int> Scratch { get; } = [];
        public bool Adopted { get; set; }
    }
}
