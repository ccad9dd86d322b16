/*
 * Times the projection of a point that circles just outside a closed, gently waving loop, once
 * guided by the previous result and once with no hint.
 */
using BenchmarkDotNet.Attributes;
using System.Numerics;
using Zorvan.Engine.Splines;

namespace Zorvan.Benchmarks;

/// <summary>Projecting a racer onto a closed 64-point race line: a windowed step (every frame) and a full search.</summary>
[MemoryDiagnoser]
public class SplineBenchmarks
{
    private CatmullRomSpline line = null!;
    private double percent;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        line = new CatmullRomSpline(Enumerable.Range(0, 64)
            .Select(i => new Vector3(60 * MathF.Cos(i * MathF.Tau / 64), 2 * MathF.Sin(i * 0.7f), 40 * MathF.Sin(i * MathF.Tau / 64))).ToArray(), closed: true);
    }

    private Vector3 Racer(int step)
    {
        // At 0.002 radians a step, a lap takes about 3142 steps, so successive points lie close
        // together.
        var a = step * 0.002f;
        return new Vector3(61 * MathF.Cos(a), 0, 41 * MathF.Sin(a));
    }

    [Benchmark]
    public double ProjectWindowed()
    {
        // Each result seeds the next call's search.
        percent = line.Project(Racer(frame++), percent, 0.05);
        return percent;
    }

    [Benchmark]
    public double ProjectWholeLine() => line.Project(Racer(frame++));
}
