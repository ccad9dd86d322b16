namespace Zorvan.Client.Race;

/// <summary>
/// A state that only marks where an entity is: entering, staying and leaving do nothing. Track objects and racers
/// use it for the states whose behaviour belongs to their own kinds.
/// </summary>
public sealed class PassiveState(Entity entity, EntityState state) : EntityStateController(entity)
{
    public override EntityState State { get; } = state;

    public override Task Enter() => Task.CompletedTask;

    public override void Update()
    {
    }

    public override Task Exit() => Task.CompletedTask;
}
