using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// An entity's stats as a stack of layers over the server's record: five stats are the sum over every layer, the
/// others come from the base layer alone. Every change of the stack is announced through the entity.
/// </summary>
public class EntityStatus : Behaviour
{
    private readonly List<GameplayStatus> allStatus = [];

    public Entity? Entity { get; private set; }

    /// <summary>The layer made from the server's record; null until the first <see cref="ReceiveData"/>.</summary>
    public GameplayStatus? Base { get; private set; }

    public IReadOnlyList<GameplayStatus> AllStatus => allStatus;

    public float MaxSpeed => Sum(s => s.MaxSpeed);

    public float Acceleration => Sum(s => s.Acceleration);

    public float RotationSpeed => Sum(s => s.Control);

    public float Dash => Sum(s => s.Dash);

    public float Angry => Sum(s => s.Angry);

    public float MaxJumpHeight => BaseData.MaxJumpHeight;

    public float MaxJumpTime => BaseData.MaxJumpTime;

    public float FallMultiplier => BaseData.FallMultiplier;

    public float RotationVariable => BaseData.RotationVariable;

    public float DashVariable => BaseData.DashVariable;

    private PlayerStatusInstanceData BaseData =>
        Base?.Data ?? throw new InvalidOperationException("The stats have no base layer before the server's record arrived.");

    public virtual void Initialize(Entity entity) => Entity = entity;

    /// <summary>Replaces the whole stack with one base layer; the dropped layers are not announced.</summary>
    public virtual void ReceiveData(PlayerStatusInstanceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        allStatus.Clear();
        Base = AddStatus(data);
    }

    public GameplayStatus AddStatus(PlayerStatusInstanceData data)
    {
        var layer = new GameplayStatus(data);
        allStatus.Add(layer);
        Entity?.RaiseStatusChanged(layer, null);
        return layer;
    }

    /// <summary>Takes a layer off; its removal is announced even when it was not on the stack.</summary>
    public void RemoveStatus(GameplayStatus status)
    {
        allStatus.Remove(status);
        Entity?.RaiseStatusChanged(null, status);
    }

    private float Sum(Func<PlayerStatusInstanceData, float> stat)
    {
        var total = 0f;
        foreach (var layer in allStatus)
        {
            total += stat(layer.Data);
        }

        return total;
    }
}
