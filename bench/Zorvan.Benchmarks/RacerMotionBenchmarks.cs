using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Client.Content;
using Zorvan.Client.Developer;
using Zorvan.Client.Match;
using Zorvan.Client.Race;
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Input;
using Zorvan.Engine.Rendering;

namespace Zorvan.Benchmarks;

/// <summary>
/// One frame of a race's motion on the flat course: six racers from the "Player" template running in circles on
/// their own input (motion states, turn penalty, ground casts, slope checks, capsule moves), plus the physics step.
/// </summary>
[MemoryDiagnoser]
public class RacerMotionBenchmarks
{
    private const int Racers = 6;
    private readonly StepClock clock = new();
    private readonly List<CharacterEntity> racers = [];
    private EngineHost host = null!;
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(clock);
        host.MakeCurrent();
        var content = MediaContent.Locate() ?? throw new InvalidOperationException("No content folder.");
        MediaContent.Install(host, content);
        ScreenContent.Install(host, content);
        FlatTestScene.BuildCourse();
        new GameObject("MainCamera", typeof(Camera)).Tag = Camera.MainCameraTag;
        for (var i = 0; i < Racers; i++)
        {
            var made = host.RunInContext(() => ContentCatalog.Of(host).InstantiateAsync(GamingHubClient.PlayerTemplate));
            Step();
            var racer = made.Result!.GetComponent<CharacterEntity>()!;
            var record = FlatTestRunner.Record();
            record.Id = i + 1;
            record.Transform!.Position = new Vector3(-20 + (i * 6), 0, 18);
            var started = host.RunInContext(() => racer.Initialize(record));
            while (!started.IsCompleted)
            {
                Step();
            }

            started.GetAwaiter().GetResult();
            racers.Add(racer);
        }

        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        if (!racers.All(r => r.CharacterControl.IsGrounded && r.CharacterControl.MoveSpeed > 1))
        {
            throw new InvalidOperationException("The racers are not running on the ground after the warm-up.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SixRacersOneFrame() => Frame();

    // Every racer's own stick turns a little each frame, so every step turns, penalises and moves.
    private void Frame()
    {
        angle += 0.02f;
        InputSystem.Of(host).Devices.Gamepad.LeftStick = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        Step();
    }

    private void Step()
    {
        clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        host.RunFrame();
    }
}
