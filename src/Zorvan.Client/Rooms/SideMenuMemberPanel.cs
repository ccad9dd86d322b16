using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>
/// The members page of the waiting room's side menu: one row per member from a pool as large as the room's player
/// limit, brought up to date from the current match every frame with the host's row on top.
/// </summary>
/// <remarks>
/// A join takes its row from the pool before it looks the member up, so two joins in one frame cannot both count on
/// the last free row; a failed look-up gives the row back.
/// </remarks>
public class SideMenuMemberPanel : SideMenuPanel
{
    public const string NoFreeRowMessage = "No available member items left, make sure you return unused item or not add more player than what's available.";

    private readonly Queue<SideMenuMembersItem> availableSideMenuMembers = new();
    private readonly List<KeyValuePair<string, SideMenuMembersItem>> nakamaIdPairMemberItem = [];
    private readonly HashSet<string> joining = new(StringComparer.Ordinal);
    private bool refreshing;

    public string SideMenuMemberItemRef { get; set; } = RoomAddresses.MemberRow;

    public Transform? MemberTransform { get; set; }

    /// <summary>The rows in use, in table order.</summary>
    public IReadOnlyList<KeyValuePair<string, SideMenuMembersItem>> Rows => nakamaIdPairMemberItem;

    public int FreeRowCount => availableSideMenuMembers.Count;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    /// <summary>Makes the row pool, sized by the room's player limit.</summary>
    public async Task InitializeAsync()
    {
        var size = GamingNetworkManager.CurrentMatchInstance?.MaxPlayer ?? 0;
        for (var i = 0; i < size; i++)
        {
            var row = await AddressableManager.InstantiateComponentAsync<SideMenuMembersItem>(SideMenuMemberItemRef, MemberTransform ?? Transform)
                ?? throw new InvalidOperationException($"The member row '{SideMenuMemberItemRef}' could not be made.");
            await row.InitializeAsync();
            row.Hide();
            availableSideMenuMembers.Enqueue(row);
        }
    }

    public async Task AddPlayerDataAsync(string nakamaId)
    {
        ArgumentException.ThrowIfNullOrEmpty(nakamaId);
        if (IndexOf(nakamaId) >= 0 || joining.Contains(nakamaId))
        {
            Log.Warning("Attemp to create already exist id");
            return;
        }

        if (!availableSideMenuMembers.TryDequeue(out var row))
        {
            throw new InvalidOperationException(NoFreeRowMessage);
        }

        joining.Add(nakamaId);
        try
        {
            var user = await NakamaService.GetOtherUserDataById(nakamaId);
            await row.SetMatchPlayerDataAsync(user);
        }
        catch
        {
            availableSideMenuMembers.Enqueue(row);
            throw;
        }
        finally
        {
            joining.Remove(nakamaId);
        }

        if (!this.IsAlive())
        {
            return;
        }

        nakamaIdPairMemberItem.Add(new(nakamaId, row));
        row.Show();
    }

    public void RemovePlayerData(string nakamaId)
    {
        var index = IndexOf(nakamaId);
        if (index < 0)
        {
            Log.Warning("Attemp to remove non-exist id");
            return;
        }

        var row = nakamaIdPairMemberItem[index].Value;
        row.Hide();
        availableSideMenuMembers.Enqueue(row);
        nakamaIdPairMemberItem.RemoveAt(index);
    }

    public override async Task ReceiveUpdateDataAsync()
    {
        if (GamingNetworkManager.CurrentMatchInstance is not { } match)
        {
            return;
        }

        foreach (var player in match.Players ?? [])
        {
            if (player?.NakamaId is { } id && IndexOf(id) is var index and >= 0)
            {
                await nakamaIdPairMemberItem[index].Value.ReceiveUpdateAsync(player);
            }
        }

        OrderRows();
    }

    protected override void Update()
    {
        // A refresh whose rows are still moving is left to finish; the next frame reads the match again.
        if (refreshing || Game is null)
        {
            return;
        }

        refreshing = true;
        RefreshAsync().Forget("Refreshing the member list");
    }

    private async Task RefreshAsync()
    {
        try
        {
            await ReceiveUpdateDataAsync();
        }
        finally
        {
            refreshing = false;
        }
    }

    private void OrderRows()
    {
        for (var i = 0; i < nakamaIdPairMemberItem.Count; i++)
        {
            var row = nakamaIdPairMemberItem[i].Value.Transform;
            if (nakamaIdPairMemberItem[i].Value.CurrentType == SideMenuMemberType.Master)
            {
                row.SetAsFirstSibling();
            }
            else
            {
                row.SetSiblingIndex(i);
            }
        }
    }

    private int IndexOf(string nakamaId) => nakamaIdPairMemberItem.FindIndex(p => p.Key == nakamaId);
}
