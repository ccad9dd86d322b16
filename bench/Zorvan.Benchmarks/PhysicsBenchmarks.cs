using BenchmarkDotNet.Attributes;
using System.Numerics;
using Zorvan.Engine.Physics;

namespace Zorvan.Benchmarks;

/// <summary>One physics frame of a race: six character controllers on a 2,000-triangle track plus the world step.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private PhysicsTrack track = null!;
    private readonly RaycastHit[] hits = new RaycastHit[8];

    [GlobalSetup]
    public void Setup()
    {
        track = new PhysicsTrack();
        for (var i = 0; i < 120; i++)
            track.Step();
        if (!track.AllGrounded)
            throw new InvalidOperationException("The controllers left the track during warm-up.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A run in which the racers fell off would measure empty air.
        if (!track.AllGrounded)
            throw new InvalidOperationException("The controllers left the track during the run.");
    }

    [Benchmark]
    public void StepSixControllers() => track.Step();

    [Benchmark]
    public int ForwardCapsuleCast()
    {
        var c = track.Controllers[0];
        return track.World.CapsuleCastAll(c.Position + new Vector3(0, 0.4f, 0), c.Position + new Vector3(0, 1.2f, 0), 0.4f,
            Vector3.UnitZ, hits, 0.2f, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
    }
}
