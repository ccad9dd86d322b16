using System.Globalization;
using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>An item box on the track, named by number; the server grants its item and runs its cooldown.</summary>
public class InGameHoldingItemEntity : TrackEntity
{
    public InGameHoldingItemInstanceData? Data => InstanceData as InGameHoldingItemInstanceData;

    public override Task Initialize(EntityInstanceData? entityInstanceData)
    {
        var name = GameObject.Name;
        var id = int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;
        return base.Initialize(new InGameHoldingItemInstanceData { Id = id, Name = name });
    }

    public void ReceiveData(InGameHoldingItemInstanceData data) => InstanceData = data ?? throw new ArgumentNullException(nameof(data));

    public void CoolDownStart() => StateMachine.ChangeState(EntityState.Collected);

    public void CoolDownEnd() => StateMachine.ChangeState(EntityState.Idle);

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The own racer ran into the box: the server answers the granted item, handed to the racer.</summary>
    public async Task PlayerHit(PlayerEntity player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.GamingHubClient is not { } client || !StateMachine.IsStarted || StateMachine.CurrentState != EntityState.Idle)
        {
            return;
        }

        var itemId = await client.HitItemInGameAsync(this);
        if (!string.IsNullOrEmpty(itemId))
        {
            player.GetInGameItem?.Invoke(itemId);
        }
    }

    protected override IEnumerable<EntityState> States() => [EntityState.Idle, EntityState.Collected];
}
