/*
 * Checks AudioManager's volumes, switches, effect sources and music channel by stepping a TestHost
 * through simulated time. Make builds a manager on its own object; results are then read from its
 * sources, from the host's preferences and from the engine mixer. Preferences that should affect
 * start-up have to be written before Make runs. Tests that control loading replace ClipLoader,
 * often with a task they complete by hand, so that playback requests can overlap in a chosen
 * order.
 */
using Zorvan.Engine;
using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Tests.Content;

public class AudioManagerTests
{
    /// <summary>
    /// Builds a clip of zero samples with the wanted length: 8000 samples for each second at a rate
    /// of 8000, so 0.1 seconds gives 800 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 8000)], 8000, 1);

    /// <summary>
    /// Brings the manager up in the order the tests rely on, Initialize and then SetMixer, after
    /// which levels can be read from the mixer.
    /// </summary>
    private static AudioManager Make(TestHost test)
    {
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        audio.Initialize();
        audio.SetMixer();
        return audio;
    }

    /// <summary>
    /// Reads the level the mixer really holds. The volume names serve both as mixer parameters and
    /// as preference keys, so one constant checks both places.
    /// </summary>
    private static float Mixer(TestHost test, string parameter)
    {
        AudioModule.Of(test.Host).Mixer.GetFloat(parameter, out var db);
        return db;
    }

    [Fact]
    public void AFirstRunUsesTheDefaultLevelsAndStoresOnlyTheSwitches()
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);

        Assert.Equal((-6.1f, -11f, -10f, -8f), (audio.MasterVolume, audio.BgmVolume, audio.AmbienceVolume, audio.SfxVolume));
        Assert.True(audio.IsMasterOn && audio.IsBgmOn && audio.IsAmbienceOn && audio.IsSfxOn);
        foreach (var key in new[] { AudioManager.masterOn, AudioManager.bgmOn, AudioManager.ambienceOn, AudioManager.sfxOn })
        {
            // The fallback of -1 tells a switch that was stored as on (1) from one that was never
            // written.
            Assert.Equal(1, test.Preferences.GetInt(key, -1));
        }
        foreach (var key in new[] { AudioManager.masterVolume, AudioManager.bgmVolume, AudioManager.ambienceVolume, AudioManager.sfxVolume })
        {
            // Default levels are used but not saved, so a volume key appears only after a volume
            // has been changed.
            Assert.False(test.Preferences.HasKey(key));
        }
        Assert.Equal(-11f, Mixer(test, AudioManager.bgmVolume));
        Assert.Equal(3, audio.SfxSources.Count);
        Assert.Equal(["BgmSource", "AmbienceSource", "SfxSources"], audio.Transform.Children.Select(c => c.GameObject.Name));
    }

    /// <summary>
    /// Levels are held between -80 and 20: 30 becomes 20, -100 becomes -80, and -3 passes
    /// unchanged. The limited value, not the requested one, must reach both the preferences and the
    /// mixer.
    /// </summary>
    [Theory]
    [InlineData(30, 20)]
    [InlineData(-100, -80)]
    [InlineData(-3, -3)]
    public void VolumesAreClampedAndStored(float set, float stored)
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        audio.BgmVolume = set;
        Assert.Equal(stored, test.Preferences.GetFloat(AudioManager.bgmVolume));
        Assert.Equal(stored, Mixer(test, AudioManager.bgmVolume));
    }

    [Fact]
    public void SettingTheCurrentVolumeAgainWritesNothing()
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        // On a first run no volume key exists, so a needless write of an equal value would be
        // visible as a new key.
        audio.SfxVolume = audio.SfxVolume;
        Assert.False(test.Preferences.HasKey(AudioManager.sfxVolume));
    }

    [Fact]
    public void AnEffectSwitchStoredOffSilencesTheChannelAndPlaysNothing()
    {
        using var test = new TestHost(ui: false);
        // Stored before Make, because the manager reads its switches while it is being set up.
        test.Preferences.SetInt(AudioManager.sfxOn, 0);
        var audio = Make(test);
        Assert.Equal(-80f, Mixer(test, AudioManager.sfxVolume));

        audio.PlaySfx(Clip("beep", 1), false);
        Assert.All(audio.SfxSources, s => Assert.False(s.IsPlaying));

        // With the channel off, a new level is neither applied nor stored: the mixer stays at -80
        // and no key appears.
        audio.SfxVolume = 5;
        Assert.Equal(-80f, Mixer(test, AudioManager.sfxVolume));
        Assert.False(test.Preferences.HasKey(AudioManager.sfxVolume));
    }

    [Fact]
    public void AFourthEffectTakesTheSourceOfTheOldest()
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        // One clip more than the three effect sources. Clips 0 to 2 fill sources 0 to 2, so clip 3
        // must replace clip 0 in source 0 and leave clip 1 alone in source 1.
        var clips = Enumerable.Range(0, 4).Select(i => Clip("fx" + i, 2)).ToArray();
        foreach (var clip in clips)
        {
            audio.PlaySfx(clip, false);
        }
        Assert.Same(clips[3], audio.SfxSources[0].Clip);
        Assert.Same(clips[1], audio.SfxSources[1].Clip);
        Assert.All(audio.SfxSources, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void EffectsThatEndInOneFrameAllReturnToTheFreeQueueInThatFrame()
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        audio.PlaySfx(Clip("a", 0.1f), false);
        audio.PlaySfx(Clip("b", 0.1f), false);
        test.Step();
        // Two of the three sources are busy, so one is free.
        Assert.Equal(1, audio.FreeSfxSourceCount);
        // Both end during this frame's playback step; the next frame's check frees both at once.
        test.Step(0.2);
        test.Step();
        Assert.Equal(3, audio.FreeSfxSourceCount);
    }

    [Fact]
    public void AnEffectSourceStaysReservedWhileItsClipLoads()
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        // Holds the load open until the test sets a result, which keeps the request in flight
        // across frames.
        var gate = new TaskCompletionSource<AudioClip?>();
        audio.ClipLoader = _ => gate.Task;
        audio.PlaySfx(Clip("a", 5), false);
        audio.PlaySfx(Clip("b", 5), false);

        // Started without waiting for it, since the load cannot finish until the gate is opened
        // further down.
        var slow = test.Host.RunInContext(() => audio.PlaySfxAsync("Sound/slow.wav", false));
        test.Step();
        test.Step();
        // Sources 0 and 1 play a and b. The third plays nothing yet but must already count as
        // taken, hence zero free after two frames.
        Assert.Equal(0, audio.FreeSfxSourceCount);

        // The next sound cuts off the oldest playing one, not the source that waits for its clip.
        audio.PlaySfx(Clip("c", 5), false);
        gate.SetResult(Clip("slow", 5));
        test.RunUntil(() => slow.IsCompleted);
        Assert.Equal(["c", "b", "slow"], audio.SfxSources.Select(s => s.Clip!.Name));
        Assert.All(audio.SfxSources, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void TheTrackThatPlaysKeepsPlayingAndAShortFadeIsNotRun()
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        var track = Clip("menu", 10);
        // A fade of 0.04 seconds is too short to be run, so the volume is full at once instead of
        // starting from 0.
        audio.PlayBgm(track, 0.04f, true);
        Assert.Equal(1f, audio.BgmSource!.Volume);
        test.Run(1);
        var position = audio.BgmSource.Time;

        // Asking for the track already playing must not restart it; the equal position shows that
        // it was not rewound.
        audio.PlayBgm(track, 0, true);
        Assert.Equal(position, audio.BgmSource.Time);
    }

    [Fact]
    public void TheSameTrackAskedForOnAStoppedSourceLeavesItStoppedWhereItWas()
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        var track = Clip("menu", 10);
        audio.PlayBgm(track, 0, true);
        audio.StopBgm();
        // Moved off the start, so a rewind by the next request would show as a time other than 4.
        audio.BgmSource!.Time = 4f;

        audio.PlayBgm(track, 0, true);

        Assert.False(audio.IsBgmPlaying);
        Assert.Equal(4f, audio.BgmSource.Time);
        // A different clip does start the stopped source, so the rule above depends on the track
        // being the same.
        audio.PlayBgm(Clip("race", 10), 0, true);
        Assert.True(audio.IsBgmPlaying);
        Assert.Equal("race", audio.BgmSource.Clip!.Name);
    }

    /// <summary>
    /// The target is limited to the 10-second track: -2 goes to 0 and 99 goes to 10, with playback
    /// still on.
    /// </summary>
    [Theory]
    [InlineData(3, 3f)]
    [InlineData(0, 0f)]
    [InlineData(-2, 0f)]
    [InlineData(99, 10f)]
    public void SkippingTheMusicMovesItsPositionWithinTheTrack(int seconds, float expected)
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        audio.PlayBgm(Clip("menu", 10), 0, true);
        // Playing for a second first moves the position off 0, so the cases that expect 0 prove
        // that a jump took place.
        test.Run(1);

        audio.BgmSkipTimeTo(seconds);

        Assert.Equal(expected, audio.BgmSource!.Time, 2);
        Assert.True(audio.IsBgmPlaying);
    }

    [Fact]
    public void AFadeInReachesHalfTheVolumeHalfWayAndAllOfItAtTheEnd()
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        audio.PlayBgm(Clip("menu", 10), 2, true);
        Assert.Equal(0f, audio.BgmSource!.Volume);
        // One second of a two-second fade, in steps of 0.25, gives half the volume. The later 1.25
        // seconds bring the total to 2.25, a step past the end, where the volume must rest at 1.
        test.Run(1, 0.25);
        Assert.Equal(0.5f, audio.BgmSource.Volume, 3);
        test.Run(1.25, 0.25);
        Assert.Equal(1f, audio.BgmSource.Volume, 3);
    }

    [Fact]
    public void AMusicLoadThatEndsAfterALaterRequestDoesNotReplaceTheLaterTrack()
    {
        using var test = new TestHost(ui: false);
        var audio = Make(test);
        var late = new TaskCompletionSource<AudioClip?>();
        // Only the address "late" is held back; others complete at once, so the second request
        // overtakes the first.
        audio.ClipLoader = address => address == "late" ? late.Task : Task.FromResult<AudioClip?>(Clip(address, 5));

        var first = test.Host.RunInContext(() => audio.PlayBgmAsync("late", 0, true));
        test.Await(() => audio.PlayBgmAsync("now", 0, true));
        // The older load ends last. The manager has to see that a newer request was made and drop
        // this clip instead of playing it.
        late.SetResult(Clip("late", 5));
        test.RunUntil(() => first.IsCompleted);

        Assert.Equal("now", audio.BgmSource!.Clip!.Name);
        Assert.True(audio.IsBgmPlaying);
    }

    [Fact]
    public void AnUnknownAddressIsCachedSilentAndClipsAreReleasedWithTheManager()
    {
        using var test = new TestHost(ui: false, media: true);
        var audio = Make(test);
        var click = SoundFiles.GetResultAddress(SoundFiles.select);
        test.Await(() => audio.PreloadSfxAsync([SoundFiles.select, "no such sound"]));
        Assert.True(audio.IsSfxCached(click));
        // The unknown sound is cached as well, so a missing file counts as settled rather than as
        // still to be loaded.
        Assert.True(audio.IsSfxCached(SoundFiles.GetResultAddress("no such sound")));
        Assert.Equal(1, test.Catalog.HoldsOn(click));

        test.Await(() => audio.PlaySfxAsync(click, false));
        Assert.Contains(audio.SfxSources, s => s.IsPlaying && s.Clip!.Length > 0.02f);

        // The cache owns the hold on the loaded clip; destroying the manager's object must give it
        // back.
        EngineObject.DestroyImmediate(audio.GameObject);
        Assert.Equal(0, test.Catalog.HoldsOn(click));
    }
}
