using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>
/// The race progress bar: one marker per racer sliding along it by the progress each client reports (the own one
/// drawn on top), the slider filled with the own progress and the own lap out of the stage's laps.
/// </summary>
public class GameSlider : Behaviour
{
    private readonly Dictionary<int, PlayerSliderMarker> playerIdMarkers = [];
    private readonly List<int> gone = [];

    public Slider? slider { get; set; }

    public UiText? lapText { get; set; }

    /// <summary>The pill behind the lap text: shown only once the text has a lap to show, so no empty pill stands there.</summary>
    public GameObject? lapPill { get; set; }

    /// <summary>The template of one marker.</summary>
    public string playerMarker { get; set; } = PlayerSliderMarker.Address;

    public RectTransform? markerContainer { get; set; }

    [Service(Required = false)]
    public GamingNetworkManager? Network { get; set; }

    [Service(Required = false)]
    public NakamaService? Nakama { get; set; }

    public IReadOnlyDictionary<int, PlayerSliderMarker> Markers => playerIdMarkers;

    /// <summary>The own player's match id; the match network's own record unless handed in.</summary>
    public Func<int?> OwnPlayerId { get; set; }

    /// <summary>The own back-end user id; the own racer's unless handed in.</summary>
    public Func<string?> OwnNakamaId { get; set; }

    public GameSlider()
    {
        OwnPlayerId = () => Network?.PlayerEntityData?.Id;
        OwnNakamaId = () => Network?.PlayerEntity?.NakamaId;
    }

    public Task InitializeAsync(MatchInstanceData match)
    {
        ArgumentNullException.ThrowIfNull(match);
        ClearPlaceholders();
        var ownNakamaId = OwnNakamaId();
        foreach (var player in match.Players ?? [])
        {
            if (player is null || playerIdMarkers.ContainsKey(player.Id))
            {
                continue;
            }

            var made = TemplateLibrary.Of(Host).Instantiate(playerMarker);
            made.Transform.SetParent(markerContainer?.Transform ?? Transform, worldPositionStays: false);
            var marker = made.GetComponent<PlayerSliderMarker>()
                ?? throw new InvalidOperationException($"'{playerMarker}' carries no progress marker.");
            var isSelf = ownNakamaId is not null && player.NakamaId == ownNakamaId;
            marker.CreateMarker(player, isSelf, Nakama).Forget("Progress marker");
            playerIdMarkers[player.Id] = marker;
        }

        if (lapText is not null)
        {
            lapText.Value = string.Empty;
        }

        lapPill?.SetActive(false);

        // The own marker is drawn over the others; a match record without the own player has none to raise.
        if (OwnPlayerId() is { } own && playerIdMarkers.TryGetValue(own, out var ownMarker))
        {
            ownMarker.Transform.SetAsLastSibling();
        }

        slider?.SetValueWithoutNotify(0);
        return Task.CompletedTask;
    }

    /// <summary>Moves every marker; players missing from the update lose theirs, all in the same refresh.</summary>
    public void UpdatePlayerSlider(IReadOnlyList<PlayerInstanceData?> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        var width = markerContainer?.Rect.Width ?? 0;
        var own = OwnPlayerId();
        gone.Clear();
        foreach (var (id, marker) in playerIdMarkers)
        {
            var player = Find(players, id);
            if (player is null)
            {
                gone.Add(id);
                continue;
            }

            var progress = Math.Clamp(player.Transform?.Progress ?? 0, 0, 1);
            if (marker.Transform is RectTransform rect)
            {
                rect.AnchoredPosition = new Vector2(progress * width, rect.AnchoredPosition.Y);
            }

            if (id == own)
            {
                SliderPlayerProgression(progress);
                var stage = Network?.CurrentMatchInstance?.StageId ?? "default";
                SetLap(player.LapData?.CurrentLap ?? 0, HardedCodeStageData.GetStageDataByStageId(stage).LapCount);
            }
        }

        foreach (var id in gone)
        {
            var marker = playerIdMarkers[id];
            playerIdMarkers.Remove(id);
            EngineObject.Destroy(marker.GameObject);
        }
    }

    public void SetLap(int currentLab, int maxLap)
    {
        if (lapText is not null)
        {
            lapText.Value = string.Create(CultureInfo.InvariantCulture, $"{currentLab}/{maxLap}");
        }

        lapPill?.SetActive(true);
    }

    public void SliderPlayerProgression(float progress) => slider?.SetValueWithoutNotify(progress);

    private static PlayerInstanceData? Find(IReadOnlyList<PlayerInstanceData?> players, int id)
    {
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i] is { } player && player.Id == id)
            {
                return player;
            }
        }

        return null;
    }

    private void ClearPlaceholders()
    {
        if (markerContainer is null || playerIdMarkers.Count > 0)
        {
            return;
        }

        foreach (var child in markerContainer.Transform.Children.ToList())
        {
            child.SetParent(null, worldPositionStays: false);
            EngineObject.Destroy(child.GameObject);
        }
    }
}
