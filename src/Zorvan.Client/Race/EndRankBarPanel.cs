/*
 * Fills one row of the results list from an EndRankRow. EndPanel instantiates the template at
 * Address, parents it under the list and calls SetData, which writes the texts at once and then
 * starts two tasks: one loads the rank icons, the other looks up level and picture. Each widget is
 * optional, and a missing one is skipped.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>One row of the end panel: place, name, time, rewards, level, rank icons and the player's picture.</summary>
public class EndRankBarPanel : Behaviour
{
    public const string Address = "Ui/Widgets/EndRankRow";

    public UiText? RankingText { get; set; }

    public UiText? DisplayNameText { get; set; }

    public UiText? TimeText { get; set; }

    public UiText? UserLevel { get; set; }

    public Image? HeadRank { get; set; }

    public Image? ListRank { get; set; }

    public UserProfileSlot? UserProfileSlot { get; set; }

    public UiText? ExpText { get; set; }

    public UiText? CurrencyText { get; set; }

    public UiText? PointText { get; set; }

    [Service(Required = false)]
    public NakamaService? Nakama { get; set; }

    public EndRankRow? Row { get; private set; }

    public void SetData(EndRankRow row)
    {
        Row = row ?? throw new ArgumentNullException(nameof(row));
        Write(RankingText, row.PlaceText);
        Write(DisplayNameText, row.Player.DisplayName ?? string.Empty);
        Write(TimeText, row.TimeText);
        Write(ExpText, row.ExpText);
        Write(CurrencyText, row.CurrencyText);
        Write(PointText, row.PointText);
        // Rows without a finish keep the template's text colours. Rank can't stand in for this
        // test, as it is set for them too: with three finishers, the fourth row has Rank 4 but the
        // place text "-".
        if (row.IsFinished)
        {
            foreach (var text in new[] { RankingText, DisplayNameText, TimeText, ExpText, CurrencyText, PointText })
            {
                if (text is not null)
                {
                    text.UnderlayColor = ColorUtil.GetRankShadowColor(row.Rank, row.IsSelf);
                    text.Underlay = true;
                }
            }
            if (RankingText is not null)
            {
                RankingText.OutlineColor = ColorUtil.GetRankStrokeColor(row.Rank, row.IsSelf);
            }
        }
        // Neither task is awaited, so EndPanel can go on to the next row while icons and profile
        // are still loading.
        SetupGraphicsAsync(row).Forget("Rank icons");
        SetUserProfile(row.Player.NakamaId).Forget("End row profile");
    }

    private async Task SetupGraphicsAsync(EndRankRow row)
    {
        // The icons load in turn, so an exception from the first load also skips the second. A
        // null id keeps the template's sprite.
        if (row.HeadRankIcon is { } head && HeadRank is not null)
        {
            HeadRank.Sprite = await AddressableIconManager.LoadIconAsync(head);
        }
        if (row.ListRankIcon is { } list && ListRank is not null)
        {
            ListRank.Sprite = await AddressableIconManager.LoadIconAsync(list);
        }
    }

    /// <summary>The level and picture come from the player's account; a failed look-up leaves the row as it is.</summary>
    private async Task SetUserProfile(string? nakamaId)
    {
        // Leaving here keeps the template's level text; "-" is written only after a look-up that
        // yields no statuses.
        if (Nakama is null || string.IsNullOrEmpty(nakamaId))
        {
            return;
        }
        var user = await Nakama.GetOtherUserDataById(nakamaId);
        Write(UserLevel, Nakama.GetFriendUserAccountData(user)?.Statuses is { } statuses
            ? statuses.Level.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : EndPanelResults.None);
        if (UserProfileSlot is not null)
        {
            await UserProfileSlot.SetAvatarUrl(user.AvatarUrl);
        }
    }

    private static void Write(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
