using System.Numerics;
using Zorvan.Client.Race;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.Splines;

namespace Zorvan.Testing;

/// <summary>
/// Drives a game's own racer round its stage like a player holding a gamepad: each frame, before the input actions
/// read the devices, it points the pad's left stick at a point <see cref="LookAhead"/> metres further along the
/// stage's race line, written in the main camera's yaw frame as a real stick is. Racing goes through the game's own
/// input path, so the racer, its motion, checkpoints, goal and the server all see an ordinary player.
/// <para>
/// Use: <c>using var pilot = RaceAutopilot.Engage(host);</c> then step the game as usual; <see cref="Enabled"/> lets
/// go of the stick without leaving (a racer held back, or one that never finishes).
/// Without a stage or a registered own racer it holds the stick at rest. Dispose to let go and leave the frame loop.
/// </para>
/// </summary>
public sealed class RaceAutopilot : IFrameSystem, IDisposable
{
    /// <summary>After the window's device reader, before the UI and the input actions read the pad.</summary>
    private const int InputOrder = -50;

    private readonly EngineHost host;
    private readonly IDisposable registration;
    private Stage? stage;
    private PlayerEntity? racer;
    private SplineProjector? projector;

    private RaceAutopilot(EngineHost host)
    {
        this.host = host;
        registration = host.Loop.Register(FramePhase.Input, this, InputOrder);
    }

    /// <summary>Metres along the race line the stick points at: far enough to smooth the line, near enough to keep off the walls.</summary>
    public float LookAhead { get; set; } = 5f;

    public bool Enabled { get; set; } = true;

    /// <summary>Metres to the right of the race line (negative: left) the racer keeps to, so it can run one lane of the track.</summary>
    public float Lane { get; set; }

    /// <summary>The stick last written (in the camera's frame; y forward).</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>The share of the race line where the racer was last projected.</summary>
    public double LinePercent => projector?.Percent ?? 0;

    public static RaceAutopilot Engage(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new RaceAutopilot(host);
    }

    public void Run(FramePhase phase, FrameTime time)
    {
        Stick = Enabled ? Steer() : Vector2.Zero;
        InputSystem.Of(host).Devices.Gamepad.LeftStick = Stick;
    }

    private Vector2 Steer()
    {
        if (!stage.IsAlive())
        {
            stage = EngineObject.FindFirstObjectByType<Stage>();
            racer = null;
        }
        if (stage?.PlayerEntity is not { } own || !own.IsAlive() || stage.RaceLine is not { } line)
        {
            return Vector2.Zero;
        }
        var curve = line.Curve;
        if (!ReferenceEquals(own, racer) || projector is null || !ReferenceEquals(projector.Spline, curve))
        {
            racer = own;
            projector = new SplineProjector(curve);
        }

        var position = own.Transform.Position;
        var percent = projector.Update(position);
        var ahead = percent + LookAhead / Math.Max(curve.Length, 0.001f);
        Vector3 target;
        Vector3 heading;
        if (curve.Closed)
        {
            target = curve.Evaluate(ahead - Math.Floor(ahead));
            heading = curve.EvaluateDirection(ahead - Math.Floor(ahead));
        }
        else if (ahead <= 1)
        {
            target = curve.Evaluate(ahead);
            heading = curve.EvaluateDirection(ahead);
        }
        else
        {
            // Past an open line's end: straight on along its last direction.
            heading = curve.EvaluateDirection(1);
            target = curve.Evaluate(1) + (heading * LookAhead);
        }
        if (Lane != 0 && new Vector3(heading.X, 0, heading.Z) is { } flat && flat.LengthSquared() > 1e-6f)
        {
            flat = Vector3.Normalize(flat);
            target += new Vector3(flat.Z, 0, -flat.X) * Lane;
        }

        var world = target - position;
        world.Y = 0;
        if (world.LengthSquared() < 1e-6f)
        {
            return Vector2.Zero;
        }
        var cameraFrame = Vector3.Transform(Vector3.Normalize(world), Quaternion.Inverse(CameraYaw.Rotation));
        return Vector2.Normalize(new Vector2(cameraFrame.X, cameraFrame.Z));
    }

    public void Dispose()
    {
        registration.Dispose();
        InputSystem.Of(host).Devices.Gamepad.LeftStick = Vector2.Zero;
    }
}
