using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>The stat layers: five stats summed over every layer, the rest from the base alone, every change announced.</summary>
public class EntityStatusTests
{
    [Fact]
    public void Layers_add_to_the_summed_stats_only_and_every_change_of_the_stack_is_announced()
    {
        using var test = new TestHost();
        var owner = new GameObject("Racer", typeof(RemotePlayerEntity));
        var entity = owner.GetComponent<RemotePlayerEntity>()!;
        var status = entity.Status;
        status.Initialize(entity);
        var announced = new List<string>();
        entity.OnStatusChanged += (add, remove) => announced.Add(add is not null ? "add" : remove is not null ? "remove" : "none");

        Assert.Equal(0f, status.MaxSpeed + status.Acceleration + status.RotationSpeed + status.Dash + status.Angry);
        Assert.Throws<InvalidOperationException>(() => status.MaxJumpHeight);

        var server = new PlayerStatusInstanceData { MaxSpeed = 6, Acceleration = 2, Control = 90, Dash = 1, Angry = 1, MaxJumpHeight = 3, RotationVariable = 0.4f };
        status.ReceiveData(server);
        var boost = status.AddStatus(new PlayerStatusInstanceData { MaxSpeed = 2, Control = 10, MaxJumpHeight = 50, RotationVariable = 9 });
        Assert.Equal((8f, 2f, 100f, 3f, 0.4f), (status.MaxSpeed, status.Acceleration, status.RotationSpeed, status.MaxJumpHeight, status.RotationVariable));

        // A layer holds its record: a change shows at once, without an announcement.
        boost.Data.MaxSpeed = 4;
        Assert.Equal(10f, status.MaxSpeed);

        var stranger = new GameplayStatus(new PlayerStatusInstanceData { MaxSpeed = 100 });
        status.RemoveStatus(stranger);
        status.RemoveStatus(boost);
        Assert.Equal(6f, status.MaxSpeed);

        // A new server record replaces every layer; only the new base is announced.
        status.AddStatus(new PlayerStatusInstanceData { MaxSpeed = 1 });
        status.ReceiveData(new PlayerStatusInstanceData { MaxSpeed = 5 });
        Assert.Equal((5f, 1), (status.MaxSpeed, status.AllStatus.Count));
        Assert.Equal(["add", "add", "remove", "remove", "add", "add"], announced);
    }
}
