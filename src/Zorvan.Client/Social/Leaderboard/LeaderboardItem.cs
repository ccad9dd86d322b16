using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// One leaderboard row, styled by rank, or the screen's own-record row. The list reuses rows, so every fill takes a
/// token and a late answer of an earlier fill (owner, icons) never overwrites the newer one. Player names are
/// escaped before they reach rich text; a rank or score that is not a number is shown as "?" and logged.
/// </summary>
public class LeaderboardItem : Behaviour
{
    public const string SELF_SHADOW_COLOR = "#638206";
    public const string SELF_STROKE_COLOR = "#87B108";
    public const string Unknown = "?";
    public const float OutlineWidth = 2f;

    private int fill;

    /// <summary>The styles by rank; key 0 is every other rank's.</summary>
    public IReadOnlyDictionary<int, LeaderboardItemData> leaderboardItemDatas { get; } = new Dictionary<int, LeaderboardItemData>
    {
        [1] = new("headRank_1st", "listRank_1st", "#d5641b", "#EB8900"),
        [2] = new("headRank_2nd", "listRank_2nd", "#53586f", "#858CAF"),
        [3] = new("headRank_3rd", "listRank_3rd", "#773D2F", "#B76233"),
        [0] = new("headRank", "listRank", "#324497", "#4E5BDD"),
    };

    public UiText? rankNumber { get; set; }

    public UiText? ordinalNumber { get; set; }

    public UiText? playerName { get; set; }

    public UiText? score { get; set; }

    public UiText? userLevel { get; set; }

    public Image? headRank { get; set; }

    public Image? bgItem { get; set; }

    public UserProfileSlot? userProfileSlot { get; set; }

    /// <summary>The style of the last fill, for whoever checks the look.</summary>
    public LeaderboardItemData? Style { get; private set; }

    /// <summary>The record of the last fill; null on an own-record row without a record.</summary>
    public LeaderboardMasterRecord? Record { get; private set; }

    /// <summary>The latest owner look-up (level and picture), for whoever waits for it.</summary>
    public Task OwnerLookup { get; private set; } = Task.CompletedTask;

    /// <summary>The last fill, for whoever waits for the row to settle.</summary>
    public Task Filling { get; private set; } = Task.CompletedTask;

    [Service(Required = false)]
    public NakamaService? NakamaService { get; set; }

    public Task Initialize(LeaderboardMasterRecord leaderboardRecord) => Filling = InitializeAsync(leaderboardRecord);

    public LeaderboardItemData GetLeaderboardItemData(int rank) =>
        leaderboardItemDatas.TryGetValue(rank is >= 1 and <= 3 ? rank : 0, out var style) ? style : leaderboardItemDatas[0];

    /// <summary>The own-record row: "?" without a record, else the player's own name, level and the green own-row colours.</summary>
    public void SetSelfRanking(LeaderboardMasterRecord? leaderboardRecord)
    {
        var token = ++fill;
        Record = leaderboardRecord;
        if (leaderboardRecord is null)
        {
            SetText(rankNumber, Unknown);
            SetText(ordinalNumber, string.Empty);
            SetText(score, Unknown);
            return;
        }

        SetTextLeaderboardInfo(leaderboardRecord);
        SetResultRankScoreType(leaderboardRecord);
        var user = NakamaService?.UserData;
        SetText(playerName, RichText.Escape(user?.Username));
        SetText(userLevel, (user?.Level ?? 0).ToString(CultureInfo.InvariantCulture));
        if (user?.Id is { } ownId)
            SetUserProfile(ownId, token).Forget("The own row's profile");
        SetupShadowColor(SELF_SHADOW_COLOR);
        SetupStrokeColor(SELF_STROKE_COLOR);
    }

    public void SetTextLeaderboardInfo(LeaderboardMasterRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        SetText(rankNumber, RichText.Escape(record.Rank));
        SetText(ordinalNumber, TryNumber(record.Rank, out var rank) ? NumberToOrdinalConverter.AddOrdinal((int)Math.Clamp(rank, int.MinValue, int.MaxValue), false) : string.Empty);
        SetText(playerName, RichText.Escape(record.Username));
    }

    public void SetResultRankScoreType(LeaderboardMasterRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.TypeScore != LeaderboardTypeScore.Time)
        {
            SetText(score, RichText.Escape(record.Score));
            return;
        }

        if (!TryNumber(record.Score, out var hundredths) || hundredths < 0)
        {
            Log.Warning("A leaderboard time that is not a number is shown as " + Unknown);
            SetText(score, Unknown);
            return;
        }

        SetText(score, StringExtension.LongToTimeString(hundredths / 100));
    }

    public async Task SetGraphicLeaderboard(LeaderboardItemData style) => await SetGraphicLeaderboard(style, fill);

    public void SetupShadowColor(string colour)
    {
        var parsed = ParseOrClear(colour);
        foreach (var text in new[] { rankNumber, ordinalNumber, playerName, score })
        {
            if (text is null)
                continue;
            text.UnderlayColor = parsed;
            text.Underlay = true;
        }
    }

    public void SetupStrokeColor(string colour)
    {
        var parsed = ParseOrClear(colour);
        foreach (var text in new[] { rankNumber, ordinalNumber })
        {
            if (text is null)
                continue;
            text.OutlineColor = parsed;
            if (text.OutlineWidth <= 0)
                text.OutlineWidth = OutlineWidth;
        }
    }

    /// <summary>The owner's level and picture; a fill made meanwhile keeps its own.</summary>
    public Task SetUserProfile(string nakamaId) => SetUserProfile(nakamaId, fill);

    /// <summary>A colour text that does not parse is transparent black.</summary>
    public static Color ParseOrClear(string? colour) =>
        colour is { Length: 7 or 9 } && colour[0] == '#' && uint.TryParse(colour.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)
            ? ColorUtil.TryParseHexColor(colour)
            : Color.Clear;

    private async Task InitializeAsync(LeaderboardMasterRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var token = ++fill;
        Record = record;
        if (!TryNumber(record.Rank, out var rank))
            Log.Warning("A leaderboard rank that is not a number gets the plain style");
        var style = GetLeaderboardItemData((int)Math.Clamp(rank, 0, int.MaxValue));
        Style = style;
        SetTextLeaderboardInfo(record);
        SetText(userLevel, string.Empty);
        if (record.NakamaId.Length > 0)
        {
            OwnerLookup = SetUserProfile(record.NakamaId, token);
            OwnerLookup.Forget("A leaderboard row's profile");
        }
        SetResultRankScoreType(record);
        SetupShadowColor(style.ShadowRankColor);
        SetupStrokeColor(style.StrokeRankColor);
        await SetGraphicLeaderboard(style, token);
    }

    private async Task SetGraphicLeaderboard(LeaderboardItemData style, int token)
    {
        var badge = await AddressableIconManager.LoadIconAsync(style.HeadRankPath);
        if (token == fill && headRank is not null && headRank.IsAlive())
            headRank.Sprite = badge;
        var background = await AddressableIconManager.LoadIconAsync(style.ListRankPath);
        if (token == fill && bgItem is not null && bgItem.IsAlive())
            bgItem.Sprite = background;
    }

    private async Task SetUserProfile(string nakamaId, int token)
    {
        if (NakamaService is not { } backend)
            return;
        var url = await backend.GetOtherUserAvatarUrlById(nakamaId);
        var user = await backend.GetOtherUserDataById(nakamaId);
        var statuses = backend.GetFriendUserAccountData(user)?.Statuses;
        if (token != fill || IsDestroyed)
            return;
        SetText(userLevel, statuses is null ? "-" : statuses.Level.ToString(CultureInfo.InvariantCulture));
        if (userProfileSlot is not null)
            await userProfileSlot.SetAvatarUrl(url);
    }

    private static bool TryNumber(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static void SetText(UiText? text, string? value)
    {
        if (text is not null)
            text.Value = value ?? string.Empty;
    }
}
