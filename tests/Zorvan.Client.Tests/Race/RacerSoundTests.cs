/*
 * Plays sounds through EntitySoundEffect and the racer's CharacterSoundEffect on a simulated host
 * and checks which source, address, hearing range and volume result. The first tests build a bare
 * "Crate" entity and drive its source pool directly; the later ones steer a RacerCourse by keys
 * and input flags and listen for what the racer starts. Both kinds record the SoundStarted event,
 * whose EntitySound value holds address, range, volume and loop flag. Time moves only when a test
 * steps or runs the host, so a change is read after the frame that applies it.
 */
using System.Numerics;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Audio;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>Positional sound of entities and racers: the pooled sources, their volumes and the racer's sound choices, on the real sound files.</summary>
public class RacerSoundTests
{
    /// <summary>
    /// The pool hands out its sources in turn, and when none is free it takes back index 0. With
    /// two sources, "win" gets the first, "lose" the second, and "jump" cuts "win" off and plays on
    /// the first again, leaving a warning for the empty pool and another for the stopped sound.
    /// </summary>
    [Fact]
    public void With_two_sources_a_third_sound_takes_over_the_first_and_finished_sources_are_free_the_next_frame()
    {
        using var test = new TestHost();
        MediaContent.Install(test.Host, MediaContent.Locate()!);
        var sound = test.Host.RunInContext(() => new GameObject("Crate").AddComponent<EntitySoundEffect>());
        test.Host.RunInContext(() => sound.Initialize(2));
        // The play call below returns its source at once and does not wait for a load, so the
        // clips must be in before it runs. A clip that was not preloaded gives null and an error
        // instead.
        var loaded = test.Host.RunInContext(() => sound.PreloadSfxAsync(["win", "lose", "jump"]));
        test.RunUntil(() => loaded.IsCompleted);

        var win = SoundFiles.GetResultAddress("win");
        var first = sound.PlayEntitySfxAsyncGetSource(win, 1, 10, -1, false)!;
        var second = sound.PlayEntitySfxAsyncGetSource(SoundFiles.GetResultAddress("lose"), 1, 10, -1, false)!;
        var third = sound.PlayEntitySfxAsyncGetSource(SoundFiles.GetResultAddress("jump"), 1, 10, -1, false)!;
        Assert.Same(first, third);
        Assert.NotSame(first, second);
        Assert.Contains(test.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message == "No available sfx source, use sfx index 0");
        Assert.Contains(test.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message == win + " is forced stop");
        Assert.True(third.IsPlaying);

        // Both end in the same frame; in the next one both are free again.
        test.Run(3);
        // Three seconds outlast both clips, but a source that has stopped counts as available only
        // after the following frame, hence the extra step before the count is read.
        Assert.False(second.IsPlaying || third.IsPlaying);
        test.Step();
        Assert.Equal(2, sound.AvailableSourceCount);

        // The sources hang on "SfxSources" and are heard where the entity is, as it moves.
        var holder = sound.Transform.Find(EntitySoundEffect.SourcesObjectName);
        Assert.NotNull(holder);
        test.Host.RunInContext(() => sound.Transform.Position = new Vector3(4, 0, 9));
        test.Step();
        Assert.Equal(new Vector3(4, 0, 9), first.Position);
        Assert.Equal(1f, first.SpatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, first.RolloffMode);
    }

    /// <summary>
    /// The two settings are decibels, so they add up before they become a gain of 10^(dB/20): -6
    /// gives 0.501, and -6 with -6 is -12, which gives 0.251. Values are compared to three
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, -6f, 0.501f)]
    [InlineData(-6f, -6f, 0.251f)]
    public void The_default_volume_is_the_master_gain_times_the_effects_gain(float masterDb, float sfxDb, float gain)
    {
        using var test = new TestHost();
        var (sound, audio) = test.Host.RunInContext(() =>
        {
            var audio = new GameObject("Audio").AddComponent<AudioManager>();
            audio.Initialize();
            audio.MasterVolume = masterDb;
            audio.SfxVolume = sfxDb;
            var sound = new GameObject("Crate").AddComponent<EntitySoundEffect>();
            // The entity asks this delegate for its audio manager, which ties its default volume
            // to the two settings made above.
            sound.AudioManagerSource = () => audio;
            sound.minHearingDistance = 2;
            sound.maxHearingDistance = 12;
            sound.Initialize(1);
            return (sound, audio);
        });
        Assert.Equal(gain, sound.CurrentSfxVolume, 3);

        var started = new List<EntitySound>();
        sound.SoundStarted += started.Add;
        // A -1 for the nearest distance, the farthest distance or the volume means "use the
        // entity's own value", so the event below must report 2, 12 and the current effects
        // volume.
        test.Host.RunInContext(() => sound.PlayEntitySoundEffect("win", -1, -1, -1, false));
        test.RunUntil(() => started.Count == 1);
        Assert.Equal(new EntitySound(SoundFiles.GetResultAddress("win"), 2, 12, sound.CurrentSfxVolume, false), started[0]);
        Assert.Equal(gain, sound.SfxSources[0].Volume, 3);

        // With the effects switched off nothing plays and nothing is handed out.
        audio.IsSfxOn = false;
        Assert.Null(sound.PlayEntitySfxAsyncGetSource(SoundFiles.GetResultAddress("win"), 1, 2, -1, false));
        test.Host.RunInContext(() => sound.PlayEntitySoundEffect("lose", 1, 2, -1, false));
        test.Run(0.2);
        // Still the one sound from before the switch, so the refused "lose" has not raised the
        // event either.
        Assert.Single(started);
    }

    [Fact]
    public void A_missing_sound_file_plays_silence_with_one_warning_and_clips_are_released_once_with_their_entity()
    {
        using var test = new TestHost();
        MediaContent.Install(test.Host, MediaContent.Locate()!);
        var sound = test.Host.RunInContext(() => new GameObject("Crate").AddComponent<EntitySoundEffect>());
        test.Host.RunInContext(() => sound.Initialize(3));
        // The same missing name is asked for three times, a frame apart, so that a warning
        // repeated on each attempt would show up in the count.
        for (var i = 0; i < 3; i++)
        {
            test.Host.RunInContext(() => sound.PlayEntitySoundEffect("no such sound", 1, 5, -1, false));
            test.Step();
        }

        var warnings = test.LogSink.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("no such sound", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.True(warnings.Count == 1, string.Join(" | ", warnings));
        // "jump" exists as a file but has not been preloaded on this entity yet, which is a
        // different failure from a missing file: it gives null and an error, not silence.
        Assert.Null(sound.PlayEntitySfxAsyncGetSource(SoundFiles.GetResultAddress("jump"), 1, 5, -1, false));
        Assert.Contains(test.Errors, e => e == SoundFiles.GetResultAddress("jump") + " not preload");
        test.Step();
        // All three sources are free again, so neither the silent plays nor the refused one keeps
        // a source occupied.
        Assert.Equal(3, sound.AvailableSourceCount);

        var catalog = Zorvan.Engine.Content.ContentCatalog.Of(test.Host);
        var address = SoundFiles.GetResultAddress("jump");
        // Naming a clip twice in one preload must take one hold on it in the catalog. A second
        // hold would survive the single release when the entity is destroyed, and the clip would
        // stay loaded.
        var preload = test.Host.RunInContext(() => sound.PreloadSfxAsync(["jump", "jump"]));
        test.RunUntil(() => preload.IsCompleted);
        Assert.Equal(1, catalog.HoldsOn(address));
        test.Host.RunInContext(() => EngineObject.Destroy(sound.GameObject));
        test.Step();
        Assert.Equal(0, catalog.HoldsOn(address));
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(0.21f, 2)]
    [InlineData(0.5f, 3)]
    [InlineData(0.99f, 5)]
    [InlineData(1f, 5)]
    public void A_footstep_is_one_of_five_numbered_files(float draw, int number)
    {
        // The draw from 0 to 1 is cut into five equal parts whose upper bound belongs to the lower
        // number: 0.2 still gives 1 and 0.21 gives 2. A draw of 0 is lifted to 1, so no file
        // number 0 is ever asked for in these cases.
        Assert.Equal(number, CharacterSoundEffect.FootstepNumber(draw));
        Assert.EndsWith($"Footstep_run_0{number}.wav", CharacterSoundEffect.FootstepAddress(number), StringComparison.Ordinal);
    }

    [Fact]
    public void A_dash_then_an_angry_dash_whoosh_once_each_under_one_wind_loop_that_follows_the_speed()
    {
        using var course = new RacerCourse();
        course.Settle();
        var sound = course.Racer.CharacterSoundEffect;
        var started = new List<EntitySound>();
        sound.SoundStarted += started.Add;
        // The angry dash further down draws on this gauge, so it is filled before the run begins.
        for (var i = 0; i < 5; i++)
        {
            course.Control.AddAngryGauge();
        }

        course.Key(Zorvan.Engine.Input.Key.W, true);
        // The flag is up for a single step, which makes it one press; the same is done for the
        // angry dash below.
        course.Input.IsDashPressed = true;
        course.Step();
        course.Input.IsDashPressed = false;
        course.Run(0.5);
        course.Input.IsAngryPressed = true;
        course.Step();
        course.Input.IsAngryPressed = false;
        course.Test.RunUntil(() => !course.Effects.IsDashing && !course.Effects.IsAngryDashing, 10);
        // The loop's source is fetched while the component still names it, so that its paused
        // state can be checked after two more frames.
        var wind = sound.LoopingSource!;
        course.Step(2);

        // The racer is running with W held, so footsteps fall between the other sounds at moments
        // that do not matter here. They are dropped before the order is compared.
        var names = started.Select(s => Path.GetFileNameWithoutExtension(s.Key)).Where(n => !n.StartsWith("Footstep", StringComparison.Ordinal)).ToList();
        // The wind appears once although two dashes ran under it: the angry dash carries on the
        // loop that the first dash started.
        Assert.Equal(["dash_air_02", "wind_general_gusty_low_loop_01", "angry dash"], names);
        Assert.Contains(new EntitySound(SoundFiles.GetResultAddress("dash_air_02"), 1, 25, 1, false), started);
        Assert.Contains(new EntitySound(SoundFiles.GetResultAddress("angry dash"), 1, 25, 1, false), started);
        Assert.Contains(new EntitySound(SoundFiles.GetResultAddress("wind_general_gusty_low_loop_01"), 1, 25, 0.1f, true), started);

        // Paused when both end; the paused loop keeps its source, so no other sound can be touched through it.
        Assert.True(wind.IsPaused);
        Assert.True(sound.IsReserved(wind));
        // Paused does not count as playing, even though the source stays reserved for the loop.
        Assert.False(sound.IsLoopingPlay);
    }

    [Fact]
    public void The_wind_loop_is_the_speed_times_the_gain_capped_at_a_tenth()
    {
        using var course = new RacerCourse();
        course.Settle();
        course.Input.IsDashPressed = true;
        course.Step();
        course.Step();
        var wind = course.Racer.CharacterSoundEffect.LoopingSource!;
        Assert.True(wind.Loop);
        Assert.Equal(Math.Clamp(course.Control.MoveSpeed, 0, 0.1f), wind.Volume, 4);
        // Keeps the check above meaningful: the dash starts without a direction key, so the speed
        // is still under the cap and the volume really follows it. Holding W then brings the speed
        // past 0.1 and the volume stays there.
        Assert.True(course.Control.MoveSpeed < 0.1f);
        course.Key(Zorvan.Engine.Input.Key.W, true);
        course.Run(0.5);
        Assert.Equal(0.1f, wind.Volume, 4);
    }

    [Fact]
    public void Item_effects_sound_on_the_racer_and_none_plays_nothing()
    {
        using var course = new RacerCourse();
        var sound = course.Racer.CharacterSoundEffect;
        var started = new List<string>();
        sound.SoundStarted += s => started.Add(Path.GetFileNameWithoutExtension(s.Key));
        // Six states go in and four names come out, in the same order, because Unknown and None
        // start nothing. The step after each one lets its sound start before the next state is
        // played.
        foreach (var state in new[] { EntityEffectState.Unknown, EntityEffectState.None, EntityEffectState.AngryPotion, EntityEffectState.DashPotion, EntityEffectState.ShieldPotion, EntityEffectState.Masked })
        {
            course.Test.Host.RunInContext(() => sound.PlayEffect(state));
            course.Step();
        }

        Assert.Equal(["Special & Powerup 15", "Special & Powerup 59", "Special & Powerup 47", "bind"], started);
    }

    [Fact]
    public void One_jump_raises_one_jump_sound_and_landing_a_footstep()
    {
        using var course = new RacerCourse();
        course.Settle();
        // The listeners are attached only after the racer has come to rest, so sounds of its
        // arrival on the ground are not counted.
        course.Step(10);
        var started = new List<string>();
        course.Racer.CharacterSoundEffect.SoundStarted += s => started.Add(Path.GetFileNameWithoutExtension(s.Key));
        var jumps = 0;
        course.Racer.CharacterGraphic.OnJump += () => jumps++;
        // The key stays down for eight steps, yet it must count as one jump: holding it neither
        // repeats the jump nor its sound.
        course.Key(Zorvan.Engine.Input.Key.Space, true);
        course.Step(8);
        course.Key(Zorvan.Engine.Input.Key.Space, false);
        course.Test.RunUntil(() => course.Control.IsGrounded && !course.Input.IsJumping, 5);
        // A few frames after touching down give the landing footstep time to be started.
        course.Step(3);
        Assert.Equal(1, jumps);
        Assert.Equal(1, started.Count(n => n == "jump"));
        Assert.Contains(started, n => n.StartsWith("Footstep_run_0", StringComparison.Ordinal));
    }
}
