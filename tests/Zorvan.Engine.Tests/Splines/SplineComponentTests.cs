/*
 * Exercises splines as parts of scene objects. A square line shows that evaluation and projection
 * work in world space, a projector component carries a target object along that line on each
 * engine step, and JSON descriptions of faulty lines must be refused with a readable reason. Each
 * test makes its own engine and sets its host as current before creating objects.
 */
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Splines;

namespace Zorvan.Engine.Tests.Splines;

/// <summary>The spline and projector as scene components: lines that move with their object, a target that rides the line.</summary>
public class SplineComponentTests
{
    /// <summary>
    /// Builds a closed loop on a square with sides of 40 whose first point is the owner's origin;
    /// the first leg runs along +Z.
    /// </summary>
    private static SplineComponent Square(GameObject owner)
    {
        var spline = owner.AddComponent<SplineComponent>();
        spline.Points = [new(0, 0, 0), new(0, 0, 40), new(40, 0, 40), new(40, 0, 0)];
        spline.Closed = true;
        return spline;
    }

    [Fact]
    public void A_line_is_read_in_world_space_and_follows_its_object()
    {
        using var engine = new TestEngine();
        engine.Host.MakeCurrent();
        var owner = new GameObject("Line");
        var spline = Square(owner);
        var before = spline.Evaluate(0);

        // Moving the owner is enough: the points are not set again, yet evaluation and projection
        // both have to follow.
        owner.Transform.Position = new Vector3(100, 5, 0);

        Assert.True(Vector3.Distance(spline.Evaluate(0), before + new Vector3(100, 5, 0)) < 1e-3f);
        Assert.Equal(0, spline.Project(new Vector3(100, 5, 0)), 2);
    }

    [Fact]
    public void A_projector_moves_its_target_onto_the_line_facing_along_it_and_notifies_after_each_move()
    {
        using var engine = new TestEngine();
        engine.Host.MakeCurrent();
        var spline = Square(new GameObject("Line"));
        var racer = new GameObject("Racer");
        // Stands 3 units beside the middle of the first leg and 1 above it, so the nearest place
        // on the line lies about halfway along that leg.
        racer.Transform.Position = new Vector3(-3, 1, 20);
        var target = new GameObject("Target");
        var projector = new GameObject("Projector").AddComponent<SplineProjectorComponent>();
        projector.Spline = spline;
        projector.ProjectTarget = racer.Transform;
        projector.TargetObject = target.Transform;
        var updates = 0;
        projector.Updated += _ => updates++;

        engine.Step();

        Assert.Equal(1, updates);
        Assert.True(Vector3.Distance(target.Transform.Position, spline.Evaluate(projector.Percent)) < 1e-3f);
        // The racer's height is removed, then the chosen place must be nearer than those 0.03 of
        // the loop to either side, roughly 5 units on a loop of about 160. This tests for a
        // nearest point without fixing an exact percent.
        var flat = new Vector3(-3, 0, 20);
        Assert.True(Vector3.Distance(flat, target.Transform.Position) < Vector3.Distance(flat, spline.Evaluate(projector.Percent + 0.03)));
        Assert.True(Vector3.Distance(flat, target.Transform.Position) < Vector3.Distance(flat, spline.Evaluate(projector.Percent - 0.03)));
        // +Z is the object's forward axis. For unit vectors a dot product above 0.99 allows about
        // 8 degrees of error.
        var forward = Vector3.Transform(Vector3.UnitZ, target.Transform.Rotation);
        Assert.True(Vector3.Dot(forward, spline.EvaluateDirection(projector.Percent)) > 0.99f);

        // Without a target object there is nothing to move and nothing to report.
        projector.TargetObject = null;
        engine.Step();
        Assert.Equal(1, updates);
    }

    [Theory]
    [InlineData("""{ "type": "Spline", "points": [[0,0,0]] }""", "at least two")]
    [InlineData("""{ "type": "Spline", "points": [[0,0,0],[0,0,0]] }""", "coincide")]
    [InlineData("""{ "type": "Spline", "closed": "yes", "points": [[0,0,0],[1,0,0]] }""", "'closed'")]
    [InlineData("""{ "type": "Spline", "points": [[0,0,0],[1,0]] }""", "[x, y, z]")]
    public void A_bad_line_in_a_description_is_refused_with_its_reason(string json, string reason)
    {
        using var engine = new TestEngine();
        engine.Host.MakeCurrent();
        var types = SceneComponentTypes.Of(engine.Host);
        // The "Spline" type has to be registered with this host's component types before it can be
        // looked up.
        SplineDescriptions.Register(types);
        Assert.True(types.TryGet("Spline", out var make));
        using var document = JsonDocument.Parse(json);

        // Any exception type is accepted, because the cases are told apart by the words of the
        // message: point count, coinciding points, a non-boolean flag and a point with two
        // numbers.
        var error = Assert.ThrowsAny<Exception>(() => make(new GameObject("Line"), document.RootElement));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }
}
