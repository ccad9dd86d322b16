/*
 * Checks which music each screen gets and how the sound manager behaves while screens change.
 * Start adds the manager, sets the stage lookup and awaits Initialize, after which the title track
 * is current and AudioManager can be used. ChangeBgm opens a screen change and BgmEndChange closes
 * it, with test steps in between to let loading and playback proceed. The track lookup alone needs
 * no initialization, so its test skips Start.
 */
using Zorvan.Engine;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Content;

public class SoundManagerTests
{
    private static SoundManager Start(TestHost test, string? stageId = null)
    {
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        sound.CurrentStageId = () => stageId;
        test.Await(sound.Initialize);
        return sound;
    }

    /// <summary>
    /// A known stage such as stage0003 has its own track. Inventory falls back to the menu track
    /// and stage9999 to the game track, each with a warning that names what was missing.
    /// </summary>
    [Theory]
    [InlineData(State.Title, null, "01_KMK_08_004", null)]
    [InlineData(State.GameLobby, null, "01_KOK_08_001", null)]
    [InlineData(State.ParkLobby, null, "01_STR_16_004", null)]
    [InlineData(State.Inventory, null, "01_KMK_08_004", "Inventory has no fileAddress, using mainMenu bgm")]
    [InlineData(State.Game, "stage0003", "01_SUN_16_002", null)]
    [InlineData(State.Game, "stage9999", "01_HMC_16_002", "stage9999 has no fileAddress, using game bgm")]
    public void EachScreenAndStageHasItsTrackAndTheRestTheDefaultWithAWarning(State screen, string? stage, string track, string? warning)
    {
        using var test = new TestHost(ui: false);
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        sound.CurrentStageId = () => stage;
        Assert.Equal(track, sound.GetBgmFileName(screen));
        // Without an expected warning the log has to be empty, so a silent fallback cannot pass
        // for a real track.
        Assert.Equal(warning is null ? [] : [warning], test.Warnings);
    }

    [Fact]
    public void EveryTrackAndSoundNamedExistsAsContent()
    {
        using var test = new TestHost(ui: false, media: true);
        // Sound names are gathered by reflection from the string constants, leaving out the
        // address pattern, and expanded into their variants. The music names are a hand-written
        // list, so a new track has to be added here to be covered.
        var names = typeof(SoundFiles).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name != nameof(SoundFiles.SoundAddress))
            .Select(f => (string)f.GetRawConstantValue()!)
            .SelectMany(SoundFiles.Variants)
            .Concat(["01_KMK_08_004", "01_KOK_08_001", "01_STR_16_004", "01_HMC_16_002", "01_HMC_16_005", "01_SUN_16_002", "01_BAK_16_001", "01_KOK_16_012", "01_KOK_16_004"]);
        foreach (var name in names)
        {
            var clip = test.Await(() => AddressableManager.LoadAssetAsync<Zorvan.Engine.Audio.AudioClip>(SoundFiles.GetResultAddress(name)));
            // A clip must be longer than 0.02 and hold at least one sample beyond 1000 either way,
            // so an empty or silent file fails under its own name.
            Assert.True(clip is { Length: > 0.02f } && clip.Samples.Any(s => Math.Abs((int)s) > 1000), name + " is missing or silent");
        }
        Assert.Empty(test.Warnings);
    }

    [Fact]
    public void TheTitleTrackStartsAtStartUpAndMovingBetweenMenusNeverRestartsIt()
    {
        using var test = new TestHost(ui: false, media: true);
        var sound = Start(test);
        // Half a second of playback gives the position checked below: a restarted track would be
        // back near zero, under the 0.45 limit.
        test.Run(0.5);
        var source = sound.AudioManager!.BgmSource!;
        Assert.EndsWith("01_KMK_08_004.wav", source.Clip!.Name, StringComparison.Ordinal);

        sound.ChangeBgm(State.MainGame);
        test.Step();
        sound.ChangeBgm(State.RunningRoom);
        test.Step();
        Assert.EndsWith("01_KMK_08_004.wav", source.Clip.Name, StringComparison.Ordinal);
        Assert.True(source.Time > 0.45f);

        // The lobby has a different track, so here the clip does have to change.
        sound.ChangeBgm(State.GameLobby);
        test.Step();
        Assert.EndsWith("01_KOK_08_001.wav", source.Clip.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void TheMainListenerIsOffOnlyWhereScreensBringTheirOwn()
    {
        using var test = new TestHost(ui: false, media: true);
        var sound = Start(test);
        foreach (var screen in Enum.GetValues<State>())
        {
            sound.SwitchAudioListener(screen);
            Assert.Equal(screen is not (State.Game or State.ParkLobby or State.GameLobby), sound.IsMainListenerEnabled);
        }
    }

    [Fact]
    public void WithMusicSwitchedOffScreenChangesLoadAndPlayNothing()
    {
        using var test = new TestHost(ui: false, media: true);
        // The setting is stored before the manager starts, so the title track is held back as
        // well.
        test.Preferences.SetInt(AudioManager.bgmOn, 0);
        var sound = Start(test);
        sound.ChangeBgm(State.GameLobby);
        test.Step();
        Assert.False(sound.AudioManager!.IsBgmPlaying);
        // No hold on the address means that the lobby track was not even loaded, rather than
        // loaded and kept silent.
        Assert.Equal(0, test.Catalog.HoldsOn(SoundFiles.GetResultAddress("01_KOK_08_001")));
    }

    [Fact]
    public void AVolumeChangeDuringAScreenChangeIsUndoneAtItsEnd()
    {
        using var test = new TestHost(ui: false, media: true);
        var sound = Start(test);
        sound.ChangeBgm(State.MainGame);
        // Set between the start and the end of the change, -40 does not last: once the change has
        // ended and run for a second, the volume is -11.
        sound.AudioManager!.BgmVolume = -40;
        sound.BgmEndChange(State.MainGame);
        test.Run(1);
        Assert.Equal(-11f, sound.AudioManager.BgmVolume, 3);
    }
}
