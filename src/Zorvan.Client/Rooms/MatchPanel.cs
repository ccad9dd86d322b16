using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The room list: one pooled row per room, in the server's order, each filled (picture included) before the next.
/// A room whose row cannot be filled is logged and skipped, its row back in the pool, so the rest still shows.
/// </summary>
public class MatchPanel : Behaviour
{
    public const int PreloadedRows = 10;
    public const string EmptyKey = "room_list_empty";

    private readonly List<MatchSelectionButton> mapSelections = [];
    private Action<Guid>? onMatchSelect;

    public AssetReferencePool? MapSelectionPool { get; set; }

    /// <summary>The content address of the row template.</summary>
    public string MapSelectionRef { get; set; } = RoomAddresses.MatchRow;

    public Transform? MapSelectionContainer { get; set; }

    public IReadOnlyList<MatchSelectionButton> Rows => mapSelections;

    /// <summary>The line shown in place of the rows when no room is listed.</summary>
    public Engine.UI.Text? EmptyText { get; set; }

    public async Task InitializedAsync(Action<Guid>? onSelect)
    {
        var container = MapSelectionContainer ?? throw new InvalidOperationException("The room list has no row container.");
        foreach (var child in container.Children.ToArray())
        {
            Destroy(child.GameObject);
        }

        var pool = MapSelectionPool ?? throw new InvalidOperationException("The room list has no row pool.");
        await pool.CreatePoolAsync(MapSelectionRef, PreloadedRows);
        onMatchSelect = onSelect;
        EmptyListLine.Hide(EmptyText);
    }

    public async Task SetData(MatchInstanceData?[]? data)
    {
        ResetPanel();
        var pool = MapSelectionPool ?? throw new InvalidOperationException("The room list has no row pool.");
        foreach (var room in data ?? [])
        {
            var row = pool.Take(MapSelectionContainer).GetComponent<MatchSelectionButton>()
                ?? throw new InvalidOperationException("The row template has no room row.");
            try
            {
                await row.SetData(room ?? throw new InvalidDataException("The server listed an empty room."));
            }
            catch (Exception exception) when (exception is InvalidDataException or ArgumentException or FormatException)
            {
                Log.Warning("A room could not be listed: " + exception.Message);
                row.ResetButton();
                pool.Return(row.GameObject);
                continue;
            }

            row.OnMapSelectionButtonClicked += OnMapSelectionButtonClicked;
            mapSelections.Add(row);
        }

        EmptyListLine.Set(EmptyText, mapSelections.Count == 0, EmptyKey);
    }

    public void ResetPanel()
    {
        foreach (var row in mapSelections)
        {
            row.ResetButton();
            row.OnMapSelectionButtonClicked -= OnMapSelectionButtonClicked;
            MapSelectionPool?.Return(row.GameObject);
        }

        mapSelections.Clear();
    }

    private void OnMapSelectionButtonClicked(Guid roomId, MatchSelectionButton row) => onMatchSelect?.Invoke(roomId);
}
