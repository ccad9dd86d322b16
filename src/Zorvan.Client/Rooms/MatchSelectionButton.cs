using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>One row of the room list: name and number, mode, stage name and picture, player count; a full room cannot be tapped.</summary>
public class MatchSelectionButton : Behaviour
{
    public Button? Button { get; set; }

    public Image? MapImage { get; set; }

    public CanvasGroup? IsMaxPlayerCanvasGroup { get; set; }

    public Image? IsStartedImage { get; set; }

    public UiText? RoomNameText { get; set; }

    public UiText? GameModeText { get; set; }

    public UiText? MapName { get; set; }

    public UiText? PlayerText { get; set; }

    public Guid RoomId { get; private set; }

    public event MapSelectionButtonEvent? OnMapSelectionButtonClicked;

    [Service(Required = false)]
    public LocalizationManager? LocalizationManager { get; set; }

    /// <summary>The text key of a room's mode: its name without the "GameMode" prefix, lower case; none for a mode this game does not know.</summary>
    public static string? ModeKey(GameMode mode) =>
        Enum.IsDefined(mode) ? mode.ToString()[8..].ToLowerInvariant() : null;

    /// <summary>Fills the row; a room without its player list cannot be shown and fails here.</summary>
    public async Task SetData(MatchInstanceData room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var players = room.Players ?? throw new InvalidDataException($"Room #{room.RoomTicket} came without its player list.");
        RoomId = room.RoomId;
        await LoadIcon(room.StageId);
        var texts = LocalizationManager;
        // Room names are typed by players: they never reach the text as markup.
        SetText(RoomNameText, string.Format(CultureInfo.InvariantCulture, "{0}#{1}", RichText.Escape(room.RoomName ?? string.Empty), room.RoomTicket));
        var modeKey = ModeKey(room.GameMode);
        if (modeKey is null)
        {
            Log.Warning($"Room #{room.RoomTicket} has the unknown game mode {(int)room.GameMode}.");
        }

        SetText(GameModeText, modeKey is null ? "?" : texts?.GetLocalization(modeKey) ?? modeKey);
        SetText(MapName, RichText.Escape(StageName(room.StageId)));
        SetText(PlayerText, string.Format(CultureInfo.InvariantCulture, "<b>{0}/{1}</b>", players.Length, room.MaxPlayer));
        var open = players.Length < room.MaxPlayer;
        if (Button is not null)
        {
            Button.Interactable = open;
        }

        if (IsMaxPlayerCanvasGroup is not null)
        {
            if (open)
            {
                IsMaxPlayerCanvasGroup.Hide();
            }
            else
            {
                IsMaxPlayerCanvasGroup.Show();
            }
        }
    }

    public void ResetButton()
    {
        SetText(GameModeText, string.Empty);
        SetText(MapName, string.Empty);
        SetText(PlayerText, string.Empty);
        IsMaxPlayerCanvasGroup?.Hide();
    }

    protected override void Awake() => Button?.OnClickAnimation(0.05f, true, OnButtonClicked);

    private async Task LoadIcon(string? stageId)
    {
        var sprite = await AddressableIconManager.LoadStageIconAsync(stageId);
        if (MapImage is not null)
        {
            MapImage.Sprite = sprite;
        }
    }

    private void OnButtonClicked() => OnMapSelectionButtonClicked?.Invoke(RoomId, this);

    /// <summary>The stage's name; empty for a stage the text tables do not name.</summary>
    private string StageName(string? stageId)
    {
        if (string.IsNullOrEmpty(stageId) || LocalizationManager?.GetLocalization(stageId) is not { } name || name == stageId)
        {
            return string.Empty;
        }

        return name;
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
