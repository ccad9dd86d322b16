using Zorvan.Client.Controls;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Shared;

namespace Zorvan.Client.Developer;

/// <summary>
/// Puts a racer on the flat test course: made from the "Player" template, started from a record of its own with the
/// first character's stats, steered by the player's input and followed by the scene's camera.
/// </summary>
public sealed class FlatTestRunner : Behaviour
{
    public CameraControlVirtual? Camera { get; set; }

    public PlayerEntity? Racer { get; private set; }

    public Task? Setup { get; private set; }

    /// <summary>The first character's stats, so the course feels as a race does.</summary>
    public static PlayerStatusInstanceData DeveloperStats() => new()
    {
        MaxSpeed = 7.5f,
        Acceleration = 2.75f,
        Control = 30f,
        Dash = 2.5f,
        Angry = 4.5f,
        RotationVariable = 12f,
        DashVariable = 1.5f,
    };

    public static PlayerInstanceData Record() => new()
    {
        Id = 1,
        NakamaId = "developer",
        DisplayName = "Developer",
        Transform = new TransformData { Position = FlatTestScene.Spawn, Rotation = System.Numerics.Quaternion.Identity },
        Status = DeveloperStats(),
    };

    protected override void Start() => Setup = StartAsync();

    private async Task StartAsync()
    {
        var made = await ContentCatalog.Of(Host).InstantiateAsync(GamingHubClient.PlayerTemplate)
            ?? throw new InvalidOperationException("The \"Player\" template could not be made.");
        var racer = made.GetComponent<PlayerEntity>() ?? throw new InvalidOperationException("The \"Player\" template carries no PlayerEntity.");
        await racer.Initialize(Record());
        racer.SetInputState(true);
        Racer = racer;
        if (Camera is { } camera)
        {
            var input = new PlayerInput();
            camera.LookAxisInput = input.CharacterControl.LookAxis;
            camera.LookInput = input.CharacterControl.Look;
            camera.SetTarget(racer);
            camera.SetActive(true);
        }
    }
}
