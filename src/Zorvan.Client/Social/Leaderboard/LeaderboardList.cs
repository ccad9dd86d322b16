using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Social;

/// <summary>
/// A recycling list of leaderboard rows made from the row template, each row named by the index it shows; shared by
/// the leaderboard screen and popup.
/// </summary>
public static class LeaderboardList
{
    public const string RowAddress = "Ui/Widgets/LeaderboardItem";

    /// <summary>Loads the row template once under <paramref name="holder"/> and sets the list on <paramref name="scroller"/> up with it.</summary>
    public static async Task<RecyclingListView> PrepareAsync(Behaviour holder, ScrollRect scroller, Action<int, LeaderboardItem> fill)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(scroller);
        var template = await ContentCatalog.Of(holder.Host).InstantiateAsync(RowAddress, holder.Transform)
            ?? throw new InvalidOperationException($"The row template '{RowAddress}' is not in the catalogue.");
        template.SetActive(false);
        var list = scroller.GetComponent<RecyclingListView>() ?? scroller.AddComponent<RecyclingListView>();
        if (template.Transform is RectTransform rect && rect.SizeDelta.Y > 0)
            list.ItemHeight = rect.SizeDelta.Y;
        list.CreateRow = content => (RectTransform)Component.Instantiate(template, content).Transform;
        list.BindRow = (row, index) =>
        {
            row.GameObject.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (row.GetComponent<LeaderboardItem>() is { } item)
                fill(index, item);
        };
        return list;
    }
}
