using Zorvan.Engine;
using Zorvan.Engine.Tweening;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Content;

/// <summary>
/// The front of the game's audio: makes the audio player at start-up, switches the music when the player moves
/// between screens (the race's track follows the stage), and plays effects by sound file name for any caller.
/// </summary>
public class SoundManager : Behaviour
{
    public const string AudioManagerAddress = "Assets/Zorvan/Addressable/AudioManager/AudioManager.prefab";
    public const float fadeTime = 0.8f;
    public const string MenuBgm = "01_KMK_08_004";
    public const string GameBgm = "01_HMC_16_002";

    private static readonly Dictionary<State, string> BgmByScreen = new()
    {
        [State.Title] = MenuBgm,
        [State.MainGame] = MenuBgm,
        [State.RunningRoom] = MenuBgm,
        [State.GameLobby] = "01_KOK_08_001",
        [State.ParkLobby] = "01_STR_16_004",
    };

    private static readonly Dictionary<string, string> BgmByStage = new(StringComparer.Ordinal)
    {
        ["stage0001"] = "01_HMC_16_002",
        ["stage0002"] = "01_HMC_16_005",
        ["stage0003"] = "01_SUN_16_002",
        ["stage0004"] = "01_BAK_16_001",
        ["stage0005"] = "01_KOK_16_012",
        ["stage0006"] = "01_KOK_16_004",
    };

    private SceneNavigator? navigator;
    private float currentBgmVolume;

    public AssetReferenceComponent<AudioManager> AudioManagerRef { get; set; } = new(AudioManagerAddress);

    public AudioManager? AudioManager { get; set; }

    /// <summary>The stage id of the current match, read when the change to the race starts.</summary>
    public Func<string?> CurrentStageId { get; set; } = static () => null;

    /// <summary>Whether the start-up scene's listener hears; the race, the park and the waiting room bring their own.</summary>
    public bool IsMainListenerEnabled { get; private set; } = true;

    public float CurrentBgmVolume => currentBgmVolume;

    /// <summary>The navigator whose screen changes switch the music; handed in by the composition root.</summary>
    public SceneNavigator? SceneNavigator { get; set; }

    public async Task Initialize()
    {
        AudioManager ??= await AddressableManager.InstantiateComponentAsync(AudioManagerRef, null)
            ?? throw new InvalidOperationException($"The audio template '{AudioManagerRef.RuntimeKey}' carries no AudioManager.");
        AudioManager.Initialize();
        AudioManager.SetMixer();
        currentBgmVolume = AudioManager.BgmVolume;
        navigator = SceneNavigator;
        if (navigator is not null)
        {
            navigator.OnStartChangeScene += ChangeBgm;
            navigator.OnEndChangeScene += BgmEndChange;
        }
        AudioManager.PlayBgmAsync(SoundFiles.GetResultAddress(MenuBgm), 0, true).Forget("Playing the title music");
    }

    public void ChangeBgm(State sceneState)
    {
        SwitchAudioListener(sceneState);
        if (AudioManager is null)
        {
            return;
        }
        currentBgmVolume = AudioManager.BgmVolume;
        var address = SoundFiles.GetResultAddress(GetBgmFileName(sceneState));
        AudioManager.PlayBgmAsync(address, 0, true).Forget("Playing the music of " + sceneState);
        Log.Info("Bgm now playing " + address);
    }

    /// <summary>Brings the music volume back to where it was when the change started.</summary>
    public void BgmEndChange(State sceneState)
    {
        _ = sceneState;
        if (AudioManager is not { } audio)
        {
            return;
        }
        Tweens.To(() => audio.BgmVolume, value => audio.BgmVolume = value, currentBgmVolume, fadeTime);
    }

    public void SwitchAudioListener(State sceneState) =>
        IsMainListenerEnabled = sceneState is not (State.Game or State.ParkLobby or State.GameLobby);

    public string GetBgmFileName(State sceneState)
    {
        if (sceneState == State.Game)
        {
            var stageId = CurrentStageId() ?? string.Empty;
            if (BgmByStage.TryGetValue(stageId, out var stageTrack))
            {
                return stageTrack;
            }
            Log.Warning(stageId + " has no fileAddress, using game bgm");
            return GameBgm;
        }
        if (BgmByScreen.TryGetValue(sceneState, out var track))
        {
            return track;
        }
        Log.Warning($"{sceneState} has no fileAddress, using mainMenu bgm");
        return MenuBgm;
    }

    public void PauseBgm() => AudioManager?.StopBgm();

    public void ResumeBgm() => AudioManager?.ResumeBgm();

    public void PreLoadSfx(string[] filesName) => AudioManager?.PreloadSfxAsync(filesName).Forget("Preloading sounds");

    public void PlaySfxOnMain(string fileName) =>
        AudioManager?.PlaySfxAsync(SoundFiles.GetResultAddress(fileName), false).Forget("Playing " + fileName);

    protected override void OnDestroy()
    {
        if (navigator is not null)
        {
            navigator.OnStartChangeScene -= ChangeBgm;
            navigator.OnEndChangeScene -= BgmEndChange;
        }
    }
}
