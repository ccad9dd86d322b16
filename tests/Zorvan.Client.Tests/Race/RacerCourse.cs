using System.Numerics;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Input;
using Zorvan.Engine.Rendering;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>
/// The flat test course on a manual clock with the real "Player" template on it, started from a record of its own,
/// and a main camera looking along +z (so the camera frame is the world's unless a test turns it).
/// </summary>
internal sealed class RacerCourse : IDisposable
{
    public const double Frame = 1.0 / 60;

    public RacerCourse(Vector3? at = null, string template = GamingHubClient.PlayerTemplate)
    {
        Test = new TestHost();
        MediaContent.Install(Test.Host, MediaContent.Locate()!);
        ScreenContent.Install(Test.Host, MediaContent.Locate());
        Test.Host.RunInContext(() =>
        {
            FlatTestScene.BuildCourse();
            Camera = new GameObject("MainCamera", typeof(Camera));
            Camera.Tag = Zorvan.Engine.Rendering.Camera.MainCameraTag;
            Camera.Transform.Position = new Vector3(0, 3, -8);
        });
        var made = Test.Host.RunInContext(() => ContentCatalog.Of(Test.Host).InstantiateAsync(template));
        Test.RunUntil(() => made.IsCompleted);
        Racer = made.Result!.GetComponent<CharacterEntity>()!;
        Record = FlatTestRunner.Record();
        Record.Transform!.Position = at ?? FlatTestScene.Spawn;
        var started = Test.Host.RunInContext(() => Racer.Initialize(Record));
        Test.RunUntil(() => started.IsCompleted);
        started.GetAwaiter().GetResult();
        Racer.SetInputState(true);
    }

    public TestHost Test { get; }

    public GameObject Camera { get; private set; } = null!;

    public CharacterEntity Racer { get; }

    public PlayerInstanceData Record { get; }

    public CharacterControl Control => Racer.CharacterControl;

    public InputData Input => Racer.PlayerData!.Input!;

    public CharacterEffectStatus Effects => Control.EffectRecord;

    public InputDevices Devices => InputSystem.Of(Test.Host).Devices;

    public Vector3 Position => Racer.Transform.Position;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Test.Step(Frame);
        }
    }

    public void Run(double seconds) => Test.Run(seconds, Frame);

    /// <summary>Steps until the racer stands on something.</summary>
    public void Settle() => Test.RunUntil(() => Control.IsGrounded, 5);

    public void Key(Key key, bool down) => Devices.Keyboard.SetKey(key, down);

    public void Dispose() => Test.Dispose();
}
