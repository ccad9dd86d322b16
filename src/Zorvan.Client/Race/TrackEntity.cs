namespace Zorvan.Client.Race;

/// <summary>A track object: never the own racer, started by the race track rather than by the match client.</summary>
public abstract class TrackEntity : ComponentEntity
{
    public override bool IsSelf => false;

    public override List<EntityStateController> CreateEntityStateList() =>
        [.. States().Select(state => (EntityStateController)new PassiveState(this, state))];

    /// <summary>The kind's states; the first is where it starts.</summary>
    protected abstract IEnumerable<EntityState> States();
}
