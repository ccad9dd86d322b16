/*
 * Plays music, ambience and effects through sources built by Initialize, which must run first:
 * until then there are no sources and play calls make no sound. Address-based calls load through a
 * per-channel cache, then hand the clip to PlayOn for the two tracks or PlayOnSfx for effects.
 * Effect sources are tracked by index, moving between a free queue and a playing list; Update
 * frees the finished ones and advances the fades. Request counters and tickets, compared after the
 * await, keep a late load from overriding a newer sound. OnDestroy releases the cached clips and
 * the sources.
 */
using Zorvan.Engine;
using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Content;

/// <summary>
/// The game's one audio player: four mixer channels with volumes and switches kept in the preferences, one music
/// and one ambience track at a time, and three effect sources of which the longest-playing is reused when all are
/// busy. Clips are loaded by address and cached per channel until the manager is destroyed.
/// </summary>
public class AudioManager : Behaviour
{
    public const float minFadeTime = 0.05f;
    /// <summary>
    /// Serves as silence as well as the lowest level: a channel switched off is sent this value
    /// while its own volume stays in the config.
    /// </summary>
    public const float minVolume = -80;
    public const float maxVolume = 20;
    public const int totalSfxSource = 3;

    public const string masterOn = "master_on";
    public const string bgmOn = "bgm_on";
    public const string ambienceOn = "ambience_on";
    public const string sfxOn = "sfx_on";
    /// <summary>
    /// Each volume name is both a preference key and the mixer parameter, so it must match the
    /// mixer; the switch names above are preference keys only.
    /// </summary>
    public const string masterVolume = "VolumeMaster";
    public const string bgmVolume = "VolumeBgm";
    public const string ambienceVolume = "VolumeAmbience";
    public const string sfxVolume = "VolumeSfx";

    public const float DefaultMasterVolume = -6.1f;
    public const float DefaultBgmVolume = -11;
    public const float DefaultAmbienceVolume = -10;
    public const float DefaultSfxVolume = -8;

    /// <summary>
    /// A null value is kept too: an address whose load gave no clip is not loaded again until
    /// OnDestroy clears the caches.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> bgmCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> ambienceCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> sfxCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Once Initialize has run, each source index is either in this queue or in sfxPlayingList, not
    /// both; TakeSfxSource and Update move it between them.
    /// </summary>
    private readonly Queue<int> sfxAvailable = new();
    private readonly List<int> sfxPlayingList = [];
    private readonly List<AudioSource> sfxSources = [];
    private readonly List<SourceFade> fades = [];
    /// <summary>
    /// Counts how often each source was taken; a loading sound remembers its number and learns from
    /// it that the source has gone to a later sound.
    /// </summary>
    private readonly Dictionary<int, int> sfxTickets = [];
    /// <summary>
    /// Sources taken but still waiting for a clip. They are not playing yet, so without this set
    /// Update would take them for finished and free them.
    /// </summary>
    private readonly HashSet<int> sfxLoading = [];
    private AudioConfig audioConfig;
    private int bgmRequest;
    private int ambienceRequest;

    /// <summary>The mixer; the host's audio mixer when the template sets none.</summary>
    public AudioMixer? MasterMixer { get; set; }

    public GameObject? AudioSourceContainer { get; set; }

    /// <summary>Loads a clip by address; the content facade unless replaced (downloads may take frames).</summary>
    public Func<string, Task<AudioClip?>> ClipLoader { get; set; } = AddressableManager.LoadAssetAsync<AudioClip>;

    public AudioSource? BgmSource { get; private set; }

    public AudioSource? AmbienceSource { get; private set; }

    public IReadOnlyList<AudioSource> SfxSources => sfxSources;

    public AudioConfig Config => audioConfig;

    public bool IsBgmPlaying => BgmSource is { IsPlaying: true };

    public int FreeSfxSourceCount => sfxAvailable.Count;

    public bool IsMasterOn { get => audioConfig.IsMasterOn; set => SetSwitch(ref audioConfig.IsMasterOn, value, masterOn, masterVolume, audioConfig.MasterVolume); }

    public bool IsBgmOn { get => audioConfig.IsBgmOn; set => SetSwitch(ref audioConfig.IsBgmOn, value, bgmOn, bgmVolume, audioConfig.BgmVolume); }

    public bool IsAmbienceOn { get => audioConfig.IsAmbienceOn; set => SetSwitch(ref audioConfig.IsAmbienceOn, value, ambienceOn, ambienceVolume, audioConfig.AmbienceVolume); }

    public bool IsSfxOn { get => audioConfig.IsSfxOn; set => SetSwitch(ref audioConfig.IsSfxOn, value, sfxOn, sfxVolume, audioConfig.SfxVolume); }

    public float MasterVolume { get => audioConfig.MasterVolume; set => SetVolume(ref audioConfig.MasterVolume, value, audioConfig.IsMasterOn, masterVolume); }

    public float BgmVolume { get => audioConfig.BgmVolume; set => SetVolume(ref audioConfig.BgmVolume, value, audioConfig.IsBgmOn, bgmVolume); }

    public float AmbienceVolume { get => audioConfig.AmbienceVolume; set => SetVolume(ref audioConfig.AmbienceVolume, value, audioConfig.IsAmbienceOn, ambienceVolume); }

    public float SfxVolume { get => audioConfig.SfxVolume; set => SetVolume(ref audioConfig.SfxVolume, value, audioConfig.IsSfxOn, sfxVolume); }

    public void Initialize()
    {
        AudioSourceContainer ??= GameObject;
        MasterMixer ??= AudioModule.Of(Host).Mixer;
        // Every switch starts false here, so the four volume setters below only fill their fields.
        // Setting a switch to true then sends the stored volume to the mixer, which is why the
        // volumes come first. A channel saved as off already equals false and writes nothing;
        // SetMixer is what sends its silence.
        audioConfig = default;
        MasterVolume = PlayerPreferences.GetFloat(masterVolume, DefaultMasterVolume);
        BgmVolume = PlayerPreferences.GetFloat(bgmVolume, DefaultBgmVolume);
        AmbienceVolume = PlayerPreferences.GetFloat(ambienceVolume, DefaultAmbienceVolume);
        SfxVolume = PlayerPreferences.GetFloat(sfxVolume, DefaultSfxVolume);
        IsMasterOn = PlayerPreferences.GetInt(masterOn, 1) == 1;
        IsBgmOn = PlayerPreferences.GetInt(bgmOn, 1) == 1;
        IsAmbienceOn = PlayerPreferences.GetInt(ambienceOn, 1) == 1;
        IsSfxOn = PlayerPreferences.GetInt(sfxOn, 1) == 1;

        var system = AudioModule.Of(Host);
        BgmSource = MakeSource(system, "BgmSource", "BGM");
        AmbienceSource = MakeSource(system, "AmbienceSource", "Ambience");
        new GameObject("SfxSources").Transform.SetParent(AudioSourceContainer.Transform, worldPositionStays: false);
        for (var i = 0; i < totalSfxSource; i++)
        {
            sfxSources.Add(system.CreateSource("SfxSources/" + i, Group("SFX")));
        }
        sfxAvailable.Clear();
        for (var i = 0; i < totalSfxSource; i++)
        {
            sfxAvailable.Enqueue(i);
        }
        sfxPlayingList.Clear();
    }

    /// <summary>Writes every channel's level; a channel switched off is silent from the start.</summary>
    public void SetMixer()
    {
        SetMixerLevel(masterVolume, audioConfig.IsMasterOn, audioConfig.MasterVolume);
        SetMixerLevel(bgmVolume, audioConfig.IsBgmOn, audioConfig.BgmVolume);
        SetMixerLevel(ambienceVolume, audioConfig.IsAmbienceOn, audioConfig.AmbienceVolume);
        SetMixerLevel(sfxVolume, audioConfig.IsSfxOn, audioConfig.SfxVolume);
    }

    /// <summary>Plays the music at <paramref name="key"/>; a load that ends after a later request is dropped.</summary>
    public async Task PlayBgmAsync(string key, float fadeTime, bool isLoop)
    {
        if (!IsBgmOn)
        {
            return;
        }
        // If track A is requested as 1 and track B as 2 before A has loaded, A compares 1 with 2
        // and is not played, though its clip stays cached.
        var request = ++bgmRequest;
        var clip = await LoadClipAsync(bgmCache, key);
        if (request == bgmRequest)
        {
            PlayBgm(clip, fadeTime, isLoop);
        }
    }

    public void PlayBgm(AudioClip? bgmClip, float fadeTime, bool isLoop)
    {
        if (BgmSource is null)
        {
            return;
        }
        PlayOn(BgmSource, bgmClip, fadeTime, isLoop);
    }

    public void StopBgm() => BgmSource?.Stop();

    public void ResumeBgm() => BgmSource?.Play();

    /// <summary>Moves the music to <paramref name="secondsIn"/> seconds into its track (kept within the track).</summary>
    public void BgmSkipTimeTo(int secondsIn)
    {
        if (BgmSource is { } source)
        {
            source.Time = secondsIn;
        }
    }

    public async Task PlayAmbienceAddressable(string key, float fadeTime)
    {
        if (!IsAmbienceOn)
        {
            return;
        }
        var request = ++ambienceRequest;
        var clip = await LoadClipAsync(ambienceCache, key);
        if (request == ambienceRequest)
        {
            PlayAmbience(clip, fadeTime);
        }
    }

    public void PlayAmbience(AudioClip? audioClip, float fadeTime)
    {
        if (AmbienceSource is null)
        {
            return;
        }
        PlayOn(AmbienceSource, audioClip, fadeTime, isLoop: true);
    }

    public void StopAmbience(float fadeTime)
    {
        if (!IsAmbienceOn || AmbienceSource is not { IsPlaying: true } source)
        {
            return;
        }
        // An ambience still fading in would otherwise be driven by two fades at once, or keep its
        // fade after an immediate stop.
        CancelFade(source);
        if (fadeTime < minFadeTime)
        {
            source.Stop();
            return;
        }
        StartFade(source, fadeTime, fadeOut: true);
    }

    /// <summary>
    /// Plays one effect. The source is reserved from the moment it is taken: while its clip loads, the frame check
    /// does not hand it to another sound.
    /// </summary>
    public async Task PlaySfxAsync(string key, bool isLoop)
    {
        if (!IsSfxOn || sfxSources.Count == 0)
        {
            return;
        }
        // Sound A takes source 0 with ticket 1. If three more sounds arrive while A loads and the
        // sources stay busy, the third of them takes source 0 with ticket 2, and A leaves without
        // playing.
        var index = TakeSfxSource();
        var ticket = sfxTickets[index];
        sfxSources[index].Stop();
        AudioClip? clip;
        sfxLoading.Add(index);
        try
        {
            clip = await LoadClipAsync(sfxCache, key);
        }
        finally
        {
            // Runs after a failed load too, so that Update can free the source. With a newer
            // ticket the loading mark may belong to the later sound and must stay, or Update would
            // free its source.
            if (sfxTickets[index] == ticket)
            {
                sfxLoading.Remove(index);
            }
        }
        if (sfxTickets[index] != ticket)
        {
            // A later sound took this source while the clip loaded.
            return;
        }
        PlayOnSfx(index, clip, isLoop);
    }

    public void PlaySfx(AudioClip? audioClip, bool isLoop)
    {
        if (!IsSfxOn || sfxSources.Count == 0)
        {
            return;
        }
        var index = TakeSfxSource();
        sfxSources[index].Stop();
        PlayOnSfx(index, audioClip, isLoop);
    }

    /// <summary>
    /// Loads one clip after another, whatever the effects switch says. Names are turned into
    /// addresses first, so PlaySfxAsync finds a preloaded clip only when given that same address.
    /// </summary>
    public async Task PreloadSfxAsync(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var fileName in keys)
        {
            var address = SoundFiles.GetResultAddress(fileName);
            if (!sfxCache.ContainsKey(address))
            {
                await LoadClipAsync(sfxCache, address);
            }
        }
    }

    public void StopSfx()
    {
        // Only stops the sources; their indexes stay in the list until Update moves them to the
        // free queue.
        foreach (var index in sfxPlayingList)
        {
            sfxSources[index].Stop();
        }
    }

    /// <summary>The source for the next effect: a free one, else the one that has played longest (cut off).</summary>
    public AudioSource GetAvailableSfxSource() => sfxSources[TakeSfxSource()];

    public bool IsSfxCached(string address) => sfxCache.ContainsKey(address);

    protected override void Update()
    {
        var deltaTime = Time.UnscaledDeltaTime;
        for (var i = fades.Count - 1; i >= 0; i--)
        {
            if (fades[i].Advance(deltaTime))
            {
                fades.RemoveAt(i);
            }
        }
        for (var i = 0; i < sfxPlayingList.Count; i++)
        {
            var index = sfxPlayingList[i];
            if (!sfxSources[index].IsPlaying && !sfxLoading.Contains(index))
            {
                // The step back makes up for the removal: in [0, 1, 2] with 0 finished, 1 moves to
                // position 0 and would be skipped.
                sfxPlayingList.RemoveAt(i--);
                sfxAvailable.Enqueue(index);
            }
        }
    }

    protected override void OnDestroy()
    {
        ReleaseAll(bgmCache);
        ReleaseAll(ambienceCache);
        ReleaseAll(sfxCache);
        if (BgmSource is null)
        {
            return;
        }
        var system = AudioModule.Of(Host);
        foreach (var source in sfxSources.Append(BgmSource).Append(AmbienceSource))
        {
            if (source is not null)
            {
                system.DestroySource(source);
            }
        }
    }

    /// <summary>
    /// Needs Initialize to have run: with both collections empty there is nothing at index 0. The
    /// source counts as taken from here, and a caller that neither starts it nor marks it as
    /// loading loses it at the next Update.
    /// </summary>
    private int TakeSfxSource()
    {
        int index;
        if (sfxAvailable.Count > 0)
        {
            index = sfxAvailable.Dequeue();
        }
        else
        {
            index = sfxPlayingList[0];
            sfxPlayingList.RemoveAt(0);
        }
        // Joining at the end keeps the list in order of taking, so index 0 is the source taken
        // longest ago.
        sfxPlayingList.Add(index);
        sfxTickets[index] = sfxTickets.GetValueOrDefault(index) + 1;
        // An earlier sound may still be loading, and with its ticket outdated it no longer removes
        // its own mark. Left in place, the mark would keep Update from freeing the source after
        // PlaySfx has used it.
        sfxLoading.Remove(index);
        return index;
    }

    private void PlayOnSfx(int index, AudioClip? clip, bool isLoop)
    {
        var source = sfxSources[index];
        source.Clip = clip;
        source.Loop = isLoop;
        source.Play();
    }

    private void PlayOn(AudioSource source, AudioClip? clip, float fadeTime, bool isLoop)
    {
        // The same track asked for again is left alone, playing or stopped: two screens with one track do not restart it.
        if (ReferenceEquals(source.Clip, clip))
        {
            return;
        }
        // The old track's fade has to go first, or it would go on acting on the source under the
        // new track.
        CancelFade(source);
        source.Stop();
        source.Clip = clip;
        source.Loop = isLoop;
        source.Play();
        if (fadeTime >= minFadeTime)
        {
            StartFade(source, fadeTime, fadeOut: false);
        }
    }

    private void StartFade(AudioSource source, float duration, bool fadeOut)
    {
        var fade = new SourceFade(source, duration, fadeOut);
        fade.Begin();
        fades.Add(fade);
    }

    private void CancelFade(AudioSource source)
    {
        for (var i = fades.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(fades[i].Source, source))
            {
                fades[i].Cancel();
                fades.RemoveAt(i);
            }
        }
    }

    private async Task<AudioClip?> LoadClipAsync(Dictionary<string, AudioClip?> cache, string key)
    {
        if (cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var clip = await ClipLoader(key);
        // Another play of the same key may have cached it meanwhile: keep one hold per address.
        if (cache.TryGetValue(key, out var first))
        {
            // Two plays of one address can both miss the cache before either load ends. The second
            // to finish gives back its own hold, because ReleaseAll gives back just one per
            // address.
            if (clip is not null)
            {
                ContentCatalog.Of(Host).Release(clip);
            }
            return first;
        }
        cache[key] = clip;
        return clip;
    }

    private void ReleaseAll(Dictionary<string, AudioClip?> cache)
    {
        var catalog = ContentCatalog.Of(Host);
        foreach (var clip in cache.Values)
        {
            if (clip is not null)
            {
                catalog.Release(clip);
            }
        }
        cache.Clear();
    }

    private AudioSource? MakeSource(AudioSystem system, string name, string groupName)
    {
        new GameObject(name).Transform.SetParent(AudioSourceContainer!.Transform, worldPositionStays: false);
        return system.CreateSource(name, Group(groupName));
    }

    /// <summary>
    /// A missing mixer or group is logged and gives null, and the source is then created without a
    /// group.
    /// </summary>
    private AudioMixerGroup? Group(string name)
    {
        var group = MasterMixer?.FindMatchingGroups(name).FirstOrDefault();
        if (group is null)
        {
            Log.Error(MasterMixer is null ? "Have no master mixer" : "Master mixer have no " + name);
        }
        return group;
    }

    private void SetVolume(ref float field, float value, bool isOn, string key)
    {
        if (field == value)
        {
            return;
        }
        // Out-of-range values are limited, so 35 is stored as 20. NaN is replaced first because
        // Math.Clamp would return it unchanged, and a stored NaN equals no later value.
        field = Math.Clamp(float.IsNaN(value) ? minVolume : value, minVolume, maxVolume);
        // While the channel is off only the field changes and the mixer is left alone; SetSwitch
        // sends the stored volume when the channel is turned on.
        if (isOn)
        {
            PlayerPreferences.SetFloat(key, field);
            MasterMixer?.SetFloat(key, field);
        }
    }

    private void SetSwitch(ref bool field, bool value, string switchKey, string volumeKey, float volume)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        PlayerPreferences.SetInt(switchKey, value ? 1 : 0);
        // Music at -11 goes to -80 when switched off and back to -11 when switched on, because the
        // stored volume is not touched.
        MasterMixer?.SetFloat(volumeKey, value ? volume : minVolume);
    }

    private void SetMixerLevel(string parameter, bool isOn, float volume) => MasterMixer?.SetFloat(parameter, isOn ? volume : minVolume);
}
