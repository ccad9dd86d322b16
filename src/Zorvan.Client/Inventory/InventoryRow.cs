using Zorvan.Engine;

namespace Zorvan.Client.Inventory;

/// <summary>One line of cells of a recycled item grid; a row leaving the view unbinds its cells, so they hold no icon.</summary>
public sealed class InventoryRow : Behaviour
{
    private readonly List<BaseInventorySlot> cells = [];

    public IReadOnlyList<BaseInventorySlot> Cells => cells;

    public BaseInventoryPanel? Owner { get; set; }

    /// <summary>The row's line in the grid while it is shown; -1 while pooled.</summary>
    public int Line { get; set; } = -1;

    public void Add(BaseInventorySlot cell) => cells.Add(cell);

    protected override void OnDisable() => Owner?.UnbindRow(this);
}
