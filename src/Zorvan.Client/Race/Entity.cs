using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// Base of every networked or interactive race object. It holds the object's server record and, on the own racer
/// only, the hub client, through which it sends its whole state every frame without waiting for the last send.
/// </summary>
public abstract class Entity : Behaviour
{
    private int failCount;
    private bool interruptionReported;

    /// <summary>The object's record as the server knows it; set by <see cref="Initialize"/>.</summary>
    public EntityInstanceData? InstanceData { get; protected set; }

    /// <summary>The match connection; set on the own racer only, cleared by the first failed send.</summary>
    public GamingHubClient? GamingHubClient { get; set; }

    public event EntityStatusChangedDelegate? OnStatusChanged;

    public int EntityId => InstanceData?.Id ?? throw new InvalidOperationException("The entity has no record before it is initialised.");

    /// <summary>Failed state sends over the entity's life.</summary>
    public int FailCount => failCount;

    [Service(Required = false)]
    public GamingNetworkManager? GamingNetworkManager { get; set; }

    public abstract EntityStatus Status { get; }

    public abstract EntityControl Control { get; }

    public abstract EntityGraphic Graphic { get; }

    public abstract EntityEffect Effect { get; }

    public abstract EntityStateMachine StateMachine { get; }

    /// <summary>The particle effects, or null for a kind that has none.</summary>
    public abstract EntityVfx? EntityVfx { get; }

    public abstract bool IsSelf { get; }

    /// <summary>Starts the components in a fixed order, then the state machine; a failing step ends the start.</summary>
    public virtual async Task Initialize(EntityInstanceData? entityInstanceData)
    {
        InstanceData = entityInstanceData;
        Status.Initialize(this);
        Control.Initialize(this);
        Effect.Initialize(this);
        EntityVfx?.Initialize(this);
        await StateMachine.Initialize(this, CreateEntityStateList());
    }

    public abstract List<EntityStateController> CreateEntityStateList();

    public bool GetInputState() => Control.InputState;

    public void SetInputState(bool enable) => Control.SetInputState(enable);

    /// <summary>Jumps to the record's pose at once; its force flag and progress are not read.</summary>
    public void ForceUpdateTransform(TransformData transformData)
    {
        ArgumentNullException.ThrowIfNull(transformData);
        Transform.Position = transformData.Position;
        // A record that never carried a pose holds the zero quaternion, which is no rotation at all.
        var rotation = transformData.Rotation;
        Transform.Rotation = rotation.LengthSquared() > 1e-6f ? System.Numerics.Quaternion.Normalize(rotation) : System.Numerics.Quaternion.Identity;
    }

    public void ConnectNetwork(GamingHubClient gamingHubClient) => GamingHubClient = gamingHubClient;

    /// <summary>Reports a passed checkpoint through the hub client; without one it completes at once.</summary>
    public Task SubmitCheckPointAsync(CheckPointData checkPointData) =>
        GamingHubClient is { } client ? client.SubmitCheckPointAsync(checkPointData) : Task.CompletedTask;

    public Task SubmitGoalAsync() => GamingHubClient is { } client ? client.SubmitGoalAsync() : Task.CompletedTask;

    internal void RaiseStatusChanged(GameplayStatus? add, GameplayStatus? remove) => OnStatusChanged?.Invoke(add, remove);

    protected override void Update()
    {
        if (GamingHubClient is { } client)
        {
            SendStateAsync(client).Forget(GameObject.Name + " state send");
        }
    }

    // The first failure stops the sending for good, so it is the one that tells the player's screens, once.
    private async Task SendStateAsync(GamingHubClient client)
    {
        try
        {
            await client.MoveAsync(this);
        }
        catch (Exception exception)
        {
            Log.Warning($"{GameObject.Name} : MoveAsync failed. {exception.GetType().Name}: {exception.Message}");
            if (ReferenceEquals(GamingHubClient, client))
            {
                GamingHubClient = null;
            }

            failCount++;
            if (!interruptionReported)
            {
                interruptionReported = true;
                Log.Info("Interrupted Connection");
                GamingNetworkManager?.GetPlayerInterruptedConnection();
            }
        }
    }
}
