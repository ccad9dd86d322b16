namespace Zorvan.Client.Race;

/// <summary>An obstacle that can be hit: nothing to do on entering, staying or leaving.</summary>
public sealed class ObstacleIdleStateController(Entity entity) : EntityStateController(entity)
{
    public override EntityState State => EntityState.Idle;

    public override Task Enter() => Task.CompletedTask;

    public override void Update()
    {
    }

    public override Task Exit() => Task.CompletedTask;
}
