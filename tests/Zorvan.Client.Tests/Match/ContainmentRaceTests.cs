using System.Globalization;
using System.Numerics;
using Zorvan.Client.Tests.Race;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.Splines;
using Zorvan.Shared;
using static Zorvan.Client.Tests.Match.AutopilotRaceTests;
using static Zorvan.Client.Tests.Match.RaceSceneTests;

namespace Zorvan.Client.Tests.Match;

/// <summary>
/// Whole races of racers that try every way off the road: each steers at the inner and the outer wall in turn, along it
/// and into it, running, jumping, double jumping and dashing, and meets the stage's springs and knockbacks where they
/// stand by the walls. Each racer is watched in its own game, every frame, against the road's volume: between the two
/// walls (or the walls across an open course's ends) and between the road and the roof.
/// </summary>
public abstract class ContainmentRaceTests(string stageId)
{
    private const int Racers = 4;

    /// <summary>Half the road's width: the walls stand on it (0.5 thick), so a racer's centre keeps 0.75 inside.</summary>
    private const float HalfWidth = 6f;

    /// <summary>The invisible roof over the road.</summary>
    private const float Roof = 18f;

    /// <summary>How far behind an open course's start its apron runs, to the wall that closes it.</summary>
    private const float Apron = 12f;

    /// <summary>Game time the race may take: drills along and into the walls cost the racers about half their speed.</summary>
    private const double RaceSeconds = 240;

    [Fact]
    public void Racers_driving_at_every_wall_with_jumps_dashes_springs_and_knockbacks_stay_on_the_road_and_finish()
    {
        using var world = MatchWorld.Start();
        var players = Enumerable.Range(0, Racers).Select(i => world.NewGuest("Bot" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
        var bots = players.Select((p, i) => new WallBot(p, i)).ToArray();
        StartRace(world, false, stageId, players);
        var springs = world.LogSink.Entries.Count(e => e.Message == "Spring 40");
        RaceUntil(world, () => players[0].Network.CurrentMatchInstance!.MatchState == MatchState.Playing, "the race under way");

        var laps = HardedCodeStageData.GetStageDataByStageId(stageId).LapCount;
        var escapes = new List<string>();
        for (var frame = 0; frame < RaceSeconds * 60 && escapes.Count == 0 && !bots.All(b => b.Finished); frame++)
        {
            world.Step();
            MatchWorld.Pace();
            var lead = bots.Max(b => b.Progress);
            var last = bots.Where(b => !b.Finished).Select(b => b.Progress).DefaultIfEmpty(lead).Min();
            foreach (var bot in bots)
            {
                bot.Watch(laps, last);
                if (bot.Escape is { } escape)
                {
                    escapes.Add(escape);
                }
            }
        }

        Assert.True(escapes.Count == 0, "Racers left the road: " + string.Join(" | ", escapes));
        Assert.True(bots.All(b => b.Finished), "Not every racer finished: " + string.Join(" | ", bots.Select(b => b.Report())));
        // The drills did what they are for: every racer double jumped and dashed at the walls, knockbacks threw them,
        // and on the oval its springs did too.
        Assert.All(bots, b => Assert.True(b.DoubleJumps > 0 && b.Dashes > 0, $"{b.Name}: {b.DoubleJumps} double jumps, {b.Dashes} dashes"));
        Assert.True(bots.Sum(b => b.Knockbacks) > 0, "no racer was knocked back");
        if (stageId == "stage0002")
        {
            Assert.True(world.LogSink.Entries.Count(e => e.Message == "Spring 40") - springs >= 2, "the springs threw fewer than two racers");
        }
        Assert.True(bots.Max(b => b.Highest) > 1.5f, $"no racer rose over the visible walls (highest {bots.Max(b => b.Highest)})");
        foreach (var bot in bots)
        {
            bot.Dispose();
        }
    }

    /// <summary>What a drill steers at and does with the buttons.</summary>
    private enum Move
    {
        Run,
        Jump,
        DoubleJump,
        DashAndDoubleJump,
    }

    /// <summary>
    /// One racer on the autopilot, with drills over it: the lap (the whole course when it has one lap) falls into
    /// sections, and in each the racer takes one of sixteen drills, a different one for each racer and lap: the inner or
    /// the outer wall, along it or pressing into it, with one of the moves. It keeps the field together: a racer a tenth
    /// of a lap ahead of the last waits, so all finish before the server closes the race 10 s after the first.
    /// </summary>
    private sealed class WallBot : IFrameSystem, IDisposable
    {
        private const int Drills = 16;
        private const float IntoAngle = 40 * MathF.PI / 180;
        private readonly MatchTestClient player;
        private readonly int index;
        private readonly RaceAutopilot pilot;
        private readonly IDisposable registration;
        private CatmullRomSpline? line;
        private double previousPercent = -1;
        private int frame;
        private int drillNow;
        private bool wasKnockedBack;
        private bool wasDoubleJumping;
        private bool wasDashing;

        public WallBot(MatchTestClient player, int index)
        {
            this.player = player;
            this.index = index;
            pilot = RaceAutopilot.Engage(player.Host);
            // After the autopilot, whose stick a drill into a wall turns.
            registration = player.Host.Loop.Register(FramePhase.Input, this, -40);
        }

        public string Name => player.Name;

        /// <summary>Laps of the race line run, counted from the start on this racer's own device.</summary>
        public double Progress { get; private set; }

        public bool Held { get; private set; }

        public bool Finished { get; private set; }

        public string? Escape { get; private set; }

        public int Knockbacks { get; private set; }

        public int DoubleJumps { get; private set; }

        public int Dashes { get; private set; }

        public float Highest { get; private set; }

        private PlayerEntity? Racer => player.Network.PlayerEntity;

        /// <summary>Where a racer that did not finish stands and what holds it: its motion and the colliders it touches.</summary>
        public string Report()
        {
            player.Host.MakeCurrent();
            if (Racer is not { } racer)
            {
                return Name + ": no racer";
            }
            var controller = racer.CharacterControl.CharacterController.Controller;
            var touched = new Zorvan.Engine.Physics.Collider[16];
            var feet = racer.Transform.Position;
            var count = controller.Collider.World!.OverlapCapsule(feet + new Vector3(0, 0.45f, 0), feet + new Vector3(0, 1.55f, 0), 0.56f, touched);
            var lap = racer.LapData;
            return string.Create(CultureInfo.InvariantCulture,
                $"{Name}: {Progress:0.00} laps, server lap {lap?.CurrentLap} checkpoint {lap?.LastCheckPointsPassed}, held {Held}, at {feet}, "
                + $"drill {drillNow}, state {racer.CharacterStateMachine.CurrentState}, stick {pilot.Stick}, last move {controller.LastMove} "
                + $"({controller.CollisionFlags}), touching {string.Join(",", touched.Take(count).Select(c => (c.Owner as GameObject)?.Name))}");
        }

        /// <summary>After a frame: where the racer is against the road, and whether it is too far ahead of the last racer.</summary>
        public void Watch(int laps, double last)
        {
            player.Host.MakeCurrent();
            if (Racer is not { } racer || !racer.IsAlive() || line is null)
            {
                return;
            }
            Finished |= racer.LapData?.IsFinish == true;
            Held = !Finished && Progress > last + 0.1;
            var position = racer.Transform.Position;
            Highest = Math.Max(Highest, position.Y);
            var effects = racer.CharacterControl.EffectRecord;
            Knockbacks += effects.IsKnockback && !wasKnockedBack ? 1 : 0;
            DoubleJumps += effects.IsDoubleJumping && !wasDoubleJumping ? 1 : 0;
            Dashes += effects.IsDashing && !wasDashing ? 1 : 0;
            (wasKnockedBack, wasDoubleJumping, wasDashing) = (effects.IsKnockback, effects.IsDoubleJumping, effects.IsDashing);
            if (Escape is null && Outside(position) is { } where)
            {
                Escape = string.Create(CultureInfo.InvariantCulture,
                    $"{Name} at ({position.X:0.0}, {position.Y:0.0}, {position.Z:0.0}), {where}, {Progress:0.00} laps of {laps} in");
            }
        }

        /// <summary>Where the position lies outside the road's volume, or nothing when it is inside.</summary>
        private string? Outside(Vector3 position)
        {
            if (position.Y < -0.3f)
            {
                return "below the road";
            }
            if (position.Y > Roof)
            {
                return "above the roof";
            }
            var percent = line!.Project(position);
            var point = line.Evaluate(percent);
            var direction = line.EvaluateDirection(percent);
            var offset = new Vector2(position.X - point.X, position.Z - point.Z);
            var along = Vector2.Dot(offset, new Vector2(direction.X, direction.Z));
            var across = Vector2.Dot(offset, new Vector2(direction.Z, -direction.X));
            if (line.Closed || (percent > 1e-4 && percent < 1 - 1e-4))
            {
                var side = offset.Length();
                return side > HalfWidth ? string.Create(CultureInfo.InvariantCulture, $"{side:0.00} from the race line") : null;
            }
            if (Math.Abs(across) > HalfWidth)
            {
                return string.Create(CultureInfo.InvariantCulture, $"{across:0.00} beside the course's end");
            }
            return percent < 0.5 ? (along < -Apron ? "behind the start's wall" : null) : (along > 1 ? "past the goal's wall" : null);
        }

        public void Run(FramePhase phase, FrameTime time)
        {
            var gamepad = InputSystem.Of(player.Host).Devices.Gamepad;
            var stage = EngineObject.FindFirstObjectByType<Stage>();
            if (stage?.RaceLine?.Curve is not { } curve || Racer is not { } racer || !racer.IsAlive() || !racer.GetInputState())
            {
                return;
            }
            line = curve;
            var percent = pilot.LinePercent;
            if (previousPercent >= 0)
            {
                var step = percent - previousPercent;
                Progress += curve.Closed ? step - Math.Round(step) : step;
            }
            previousPercent = percent;
            frame++;

            pilot.Enabled = !Held && !Finished;
            var sections = curve.Closed ? 8 : 16;
            var section = (int)Math.Floor(Math.Max(Progress, 0) * sections);
            var lap = section / sections;
            var drill = ((section % sections) + (5 * index) + (7 * lap)) % Drills;
            var wall = drill % 4;
            var move = (Move)(drill / 4);
            drillNow = drill;
            // Lanes to the right of the race line: the inner wall is on the left, the outer on the right. The lane is the
            // next frame's; this frame's stick is already written.
            var side = wall % 2 == 0 ? -1 : 1;
            pilot.Lane = side * 5.2f;
            if (wall >= 2 && pilot.Enabled)
            {
                // Into the wall: 40 degrees off the line toward it, so the racer presses on it and slides along.
                var tangent = curve.EvaluateDirection(percent);
                var forward = Vector3.Normalize(new Vector3(tangent.X, 0, tangent.Z));
                var world = (forward * MathF.Cos(IntoAngle)) + (new Vector3(forward.Z, 0, -forward.X) * side * MathF.Sin(IntoAngle));
                var stick = Vector3.Transform(world, Quaternion.Inverse(CameraYaw.Rotation));
                gamepad.LeftStick = Vector2.Normalize(new Vector2(stick.X, stick.Z));
            }

            var beat = frame % 60;
            var jump = move switch
            {
                Move.Run => false,
                // A held jump, to its full height, once a second.
                Move.Jump => beat < 24,
                // A jump and at once the air jump on top of it, both held: the highest a racer rises from the road.
                _ => beat is < 6 or (>= 8 and < 36),
            };
            gamepad.SetButton(GamepadButton.South, jump && pilot.Enabled);
            var dash = move == Move.DashAndDoubleJump && beat is < 2 && pilot.Enabled;
            gamepad.SetButton(GamepadButton.West, dash);
            gamepad.SetButton(GamepadButton.North, dash);
        }

        public void Dispose()
        {
            registration.Dispose();
            pilot.Dispose();
        }
    }
}

// xUnit plays the cases of one class one after another: a class per stage lets the three races run side by side.
public sealed class Stage0002ContainmentRaceTests() : ContainmentRaceTests("stage0002");

public sealed class Stage0004ContainmentRaceTests() : ContainmentRaceTests("stage0004");

public sealed class Stage0005ContainmentRaceTests() : ContainmentRaceTests("stage0005");
