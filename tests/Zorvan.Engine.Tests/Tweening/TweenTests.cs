/*
 * Runs tweens on a test engine and checks their values, completion, kills, loops, sequences and
 * awaiting. A tween is created through Tweens or a transform, advances when the test steps the
 * engine, and writes its result back through its setter. Step and Steps take the seconds per step,
 * so a test decides how far past or short of the duration it goes. Many tests share the value
 * field as the tweened number, and Dispose ends the engine after the test.
 */
using System.Numerics;
using Zorvan.Engine.Tweening;

namespace Zorvan.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so this starts at 0 and the expected values
    /// can count on that.
    /// </summary>
    private float value;

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void A_tween_ends_exactly_at_its_target_and_completes_once(Ease ease)
    {
        // A start other than 0 brings in float rounding on the way to 0.3, and the comparison
        // below has no tolerance, so the end value must be hit exactly.
        value = 0.1f;
        var completions = 0;
        var tween = Tweens.To(() => value, v => value = v, 0.3f, 1f).SetEase(ease).OnComplete(() => completions++);
        // Seven steps of 0.15 s make 1.05 s, so the last step overshoots the 1 s duration. The
        // overshoot must not show in the value, nor may it complete the tween twice.
        engine.Steps(7, 0.15);
        Assert.Equal(0.3f, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.True(tween.Completion.IsCompletedSuccessfully);
    }

    [Fact]
    public void Kill_without_completion_leaves_the_value_where_it_was_and_skips_OnComplete()
    {
        var completed = false;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        // Half of the 1 s has run, so a linear move from 0 to 10 stands at 5.
        engine.Steps(5, 0.1);
        var midway = value;

        tween.Kill();
        // Another full second would carry a live tween to 10, so an unchanged value shows that the
        // kill took hold.
        engine.Steps(10, 0.1);

        Assert.Equal(5f, midway, 4);
        Assert.Equal(midway, value);
        Assert.False(completed);
        // The task finishes after a kill too, so an awaiter is not left hanging. IsCompleted does
        // not say whether it ended by success or by cancellation.
        Assert.True(tween.Completion.IsCompleted);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end()
    {
        var completed = false;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).OnComplete(() => completed = true);
        engine.Step(0.1);
        // No engine step follows, so both the jump to 10 and the callback have to happen inside
        // Kill.
        tween.Kill(complete: true);
        Assert.Equal(10f, value);
        Assert.True(completed);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens()
    {
        var first = new GameObject("First").Transform;
        var second = new GameObject("Second").Transform;
        var firstMove = first.MoveTo(Vector3.One, 1);
        var firstScale = first.ScaleTo(2, 1);
        var secondMove = second.MoveTo(Vector3.One, 1);

        // Kill returns how many tweens it ended: the move and the scale, which count the transform
        // as their target without a SetTarget call.
        Assert.Equal(2, Tweens.Kill(first));
        Assert.False(firstMove.IsActive || firstScale.IsActive);
        Assert.True(secondMove.IsActive);
    }

    [Fact]
    public void An_unscaled_tween_runs_while_time_is_stopped()
    {
        engine.Host.Time.TimeScale = 0;
        var scaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetUpdate(ignoreTimeScale: true);
        // 0.6 s of real time is past the 0.5 s duration, so the unscaled tween is done while the
        // scaled one has not left 0.
        engine.Steps(6, 0.1);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// Restart ends each loop at 10. Yoyo turns back on every second loop, so two loops end at 0
    /// and three at 10. Incremental adds 10 per loop, so three give 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Loops_end_where_their_type_says(LoopType loopType, int loops, float expected)
    {
        var tween = Tweens.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, loopType);
        engine.Steps(5, 0.1);
        Assert.True(tween.IsActive);
        // This is one loop's worth of steps more than needed: with three loops, 2 s in total
        // against a length of 1.5 s.
        engine.Steps(loops * 5, 0.1);
        Assert.False(tween.IsActive);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void A_sequence_runs_its_tweens_and_callbacks_in_time_order()
    {
        var journal = new List<string>();
        var other = 0f;
        // On the timeline the first tween fills 0 to 0.5 s and the joined one 0 to 0.25 s. The
        // interval lasts until 0.8 s, where its callback fires, and the last tween ends at 1 s.
        // InsertCallback takes a time from the sequence's start and adds no length.
        var sequence = Tweens.Sequence()
            .AppendCallback(() => journal.Add("start"))
            .Append(Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => journal.Add("first done")))
            .Join(Tweens.To(() => other, v => other = v, 2f, 0.25f).OnComplete(() => journal.Add("joined done")))
            .AppendInterval(0.3f)
            .AppendCallback(() => journal.Add("after interval"))
            .Append(Tweens.To(() => value, v => value = v, 3f, 0.2f))
            .InsertCallback(0.1f, () => journal.Add("inserted at 0.1"))
            .OnComplete(() => journal.Add("sequence done"));

        Assert.Equal(1.0f, sequence.Duration, 4);
        engine.Step(0.05);
        Assert.Equal(["start"], journal);
        // The clock is now at 0.75 s, past both tween ends but short of the callback at 0.8 s.
        engine.Steps(7, 0.1);
        Assert.Equal(["start", "inserted at 0.1", "joined done", "first done"], journal);
        Assert.Equal(1f, value);
        engine.Steps(4, 0.1);
        Assert.Equal(["start", "inserted at 0.1", "joined done", "first done", "after interval", "sequence done"], journal);
        Assert.Equal(3f, value);
        Assert.Equal(2f, other);
    }

    [Fact]
    public void A_looping_swing_of_one_property_runs_its_first_move_again_instead_of_holding_the_later_moves_start()
    {
        var transform = new GameObject("Swing").Transform;
        Tweens.Sequence()
            .Append(transform.LocalMoveTo(new Vector3(0.2f, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .Append(transform.LocalMoveTo(new Vector3(-0.2f, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .SetLoops(-1);

        // Sampled every half second; the second round runs like the first: 0 -> 0.2, hold, 0.2 -> -0.2, hold.
        float[] expected = [0.1f, 0.2f, 0.2f, 0.2f, 0f, -0.2f, -0.2f, -0.2f, 0.1f, 0.2f, 0.2f, 0.2f];
        for (var i = 0; i < expected.Length; i++)
        {
            // Each sample is 0.5 s apart and a round lasts 4 s, so the ninth sample is the first
            // of round two. It expects 0.1, halfway from 0 to 0.2; a move starting from the held
            // -0.2 would read 0 there.
            engine.Steps(10, 0.05);
            Assert.True(MathF.Abs(transform.LocalPosition.X - expected[i]) < 0.03f, $"at {(i + 1) * 0.5} s: {transform.LocalPosition.X}, not {expected[i]}");
        }
    }

    [Fact]
    public void Punch_and_shake_return_exactly_to_the_start()
    {
        var transform = new GameObject("T").Transform;
        transform.LocalScale = new Vector3(1.5f);
        transform.LocalPosition = new Vector3(3, 4, 5);
        // These flags prove that the values moved at all; without them, tweens that did nothing
        // would pass the checks at the end.
        var sawScale = false;
        var sawPosition = false;
        transform.PunchScale(new Vector3(0.2f), 0.5f).OnUpdate(() => sawScale |= transform.LocalScale != new Vector3(1.5f));
        transform.ShakePosition(0.5f, new Vector3(1), seed: 7).OnUpdate(() => sawPosition |= transform.LocalPosition != new Vector3(3, 4, 5));
        engine.Steps(6, 0.1);
        Assert.True(sawScale && sawPosition);
        Assert.Equal(new Vector3(1.5f), transform.LocalScale);
        Assert.Equal(new Vector3(3, 4, 5), transform.LocalPosition);
    }

    [Fact]
    public void Awaiting_a_tween_resumes_after_it_completes_and_a_destroyed_target_ends_it()
    {
        var target = new GameObject("Faded").AddComponent<Fader>();
        var resumed = false;
        engine.Host.RunInContext(async () =>
        {
            await target.FadeTo(0, 0.3f);
            resumed = true;
        });
        // After 0.2 s of the 0.3 s fade the await is still pending; the next step ends the fade
        // and also runs the code behind the await.
        engine.Steps(2, 0.1);
        Assert.False(resumed);
        engine.Step(0.1);
        Assert.True(resumed);
        Assert.Equal(0f, target.Alpha);

        var move = target.Transform.MoveTo(Vector3.One, 1).SetTarget(target.GameObject);
        EngineObject.Destroy(target.GameObject);
        engine.Steps(2);
        Assert.False(move.IsActive);
    }

    [Fact]
    public void Cancelling_the_await_kills_the_tween_and_cancels_the_awaiter()
    {
        using var cancellation = new CancellationTokenSource();
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f);
        var awaited = engine.Host.RunInContext(() => tween.AsTask(cancellation.Token));
        engine.Step(0.1);
        engine.Host.RunInContext(cancellation.Cancel);
        engine.Step(0.1);
        Assert.False(tween.IsActive);
        Assert.True(awaited.IsCanceled);
    }

    [Fact]
    public void A_steady_frame_of_tweens_allocates_nothing()
    {
        for (var i = 0; i < 100; i++)
        {
            Tweens.To(() => value, v => value = v, 1f, 100f);
        }
        // The first steps may allocate while the tweens start up, so they run before the
        // measurement. The 100 s duration keeps the tweens from finishing inside it.
        engine.Steps(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Steps(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1;
    }
}
