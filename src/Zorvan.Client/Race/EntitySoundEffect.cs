using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;

namespace Zorvan.Client.Race;

/// <summary>One sound an entity started: its key, hearing distances, volume and looping, as handed to the source.</summary>
public readonly record struct EntitySound(string Key, float MinDistance, float MaxDistance, float Volume, bool IsLoop);

/// <summary>
/// An entity's positional sound: a fixed pool of 3D sources on its "SfxSources" child (so they move with it), each
/// sound handed a free source or else the one handed out longest ago, clips cached per entity, and the volume taken
/// from the player's master and effects settings.
/// </summary>
public class EntitySoundEffect : Behaviour
{
    public const string SourcesObjectName = "SfxSources";

    private readonly Dictionary<string, AudioClip?> sfxCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<AudioClip?>> loading = new(StringComparer.Ordinal);
    private readonly Queue<int> sfxAvailable = new();
    private readonly List<int> sfxPlayingList = [];
    private List<AudioSource> sfxSources = [];

    /// <summary>Distance within which a sound is heard in full when a play gives none.</summary>
    public int minHearingDistance { get; set; }

    /// <summary>Distance beyond which a sound is no longer heard when a play gives none.</summary>
    public int maxHearingDistance { get; set; }

    public int totalEntitySfxSources { get; private set; }

    public IReadOnlyList<AudioSource> SfxSources => sfxSources;

    /// <summary>Sources believed free, oldest first.</summary>
    public int AvailableSourceCount => sfxAvailable.Count;

    /// <summary>The player's volume settings; the sound service's unless handed in. Without one, sound is on at full gain.</summary>
    public Func<AudioManager?>? AudioManagerSource { get; set; }

    [Service(Required = false)]
    public SoundManager? SoundManager { get; set; }

    /// <summary>Loads a clip by address; the content facade unless handed in.</summary>
    public Func<string, Task<AudioClip?>> ClipLoader { get; set; } = AddressableManager.LoadAssetAsync<AudioClip>;

    public AudioManager? AudioManager => AudioManagerSource is { } source ? source() : SoundManager?.AudioManager;

    /// <summary>Raised for each sound as its source starts (the debug tools and tests read it).</summary>
    public event Action<EntitySound>? SoundStarted;

    /// <summary>The linear gain of the player's master and effects volumes.</summary>
    public float CurrentSfxVolume => AudioManager is { } audio
        ? MathF.Pow(10, audio.MasterVolume / 20) * MathF.Pow(10, audio.SfxVolume / 20)
        : 1f;

    private bool IsSfxOn => AudioManager?.IsSfxOn ?? true;

    /// <summary>Builds the pool: <paramref name="sourceAmount"/> stopped, fully positional, linear sources.</summary>
    public virtual void Initialize(int sourceAmount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sourceAmount);
        totalEntitySfxSources = sourceAmount;
        var holder = new GameObject(SourcesObjectName);
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        sfxSources = new List<AudioSource>(sourceAmount);
        for (var i = 0; i < sourceAmount; i++)
        {
            var source = holder.AddComponent<AudioSourceComponent>().Source;
            source.SpatialBlend = 1;
            source.RolloffMode = AudioRolloffMode.Linear;
            source.Stop();
            sfxSources.Add(source);
        }

        sfxAvailable.Clear();
        sfxPlayingList.Clear();
        for (var i = 0; i < sourceAmount; i++)
        {
            sfxAvailable.Enqueue(i);
        }
    }

    /// <summary>Loads the named files into this entity's cache, one at a time; files already held are skipped.</summary>
    public async Task PreloadSfxAsync(string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var fileName in keys)
        {
            var address = SoundFiles.GetResultAddress(fileName);
            if (!sfxCache.ContainsKey(address))
            {
                sfxCache[address] = await LoadClipAsync(address);
            }
        }
    }

    /// <summary>A free source, or the one handed out longest ago when all are busy (its sound is cut off by the play).</summary>
    public AudioSource GetAvailableSfxSource()
    {
        if (sfxSources.Count == 0)
        {
            throw new InvalidOperationException("The sound pool has not been built.");
        }

        while (sfxAvailable.Count > 0)
        {
            var index = sfxAvailable.Dequeue();
            if (sfxPlayingList.Contains(index))
            {
                continue;
            }

            if (sfxSources[index].IsPlaying || sfxSources[index].IsPaused)
            {
                // Reserved by a play whose clip was still loading when the frame step freed it.
                sfxPlayingList.Add(index);
                continue;
            }

            sfxPlayingList.Add(index);
            return sfxSources[index];
        }

        Log.Warning("No available sfx source, use sfx index 0");
        var oldest = sfxPlayingList[0];
        sfxPlayingList.RemoveAt(0);
        sfxPlayingList.Add(oldest);
        return sfxSources[oldest];
    }

    /// <summary>Plays a file by name, not awaited; negative distances mean this entity's own, a negative volume the settings' gain.</summary>
    public void PlayEntitySoundEffect(string filename, float minDistance, float maxDistance, float customVolume, bool isLoop)
    {
        var min = minDistance < 0 ? minHearingDistance : minDistance;
        var max = maxDistance < 0 ? maxHearingDistance : maxDistance;
        PlayEntitySfxAsync(SoundFiles.GetResultAddress(filename), min, max, customVolume, isLoop).Forget(filename);
    }

    public Task PlayEntitySfxAsync(string key, bool isLoop) =>
        PlayEntitySfxAsync(key, minHearingDistance, maxHearingDistance, -1, isLoop);

    /// <summary>Plays by key, loading the clip on first use; the source is reserved before the load finishes.</summary>
    public async Task PlayEntitySfxAsync(string key, float minHearingDistance, float maxHearingDistance, float customVolume, bool isLoop)
    {
        if (!IsSfxOn)
        {
            return;
        }

        var source = TakeStopped();
        if (!sfxCache.TryGetValue(key, out var clip))
        {
            clip = await LoadClipAsync(key);
            sfxCache[key] = clip;
        }

        if (IsDestroyed)
        {
            return;
        }

        Start(source, key, clip, minHearingDistance, maxHearingDistance, customVolume, isLoop);
    }

    /// <summary>Plays a preloaded clip at once and hands back its source (to change its volume or stop a loop), or nothing.</summary>
    public AudioSource? PlayEntitySfxAsyncGetSource(string key, float minHearingDistance, float maxHearingDistance, float customVolume, bool isLoop)
    {
        if (!IsSfxOn)
        {
            return null;
        }

        if (!sfxCache.TryGetValue(key, out var clip))
        {
            Log.Error(key + " not preload");
            return null;
        }

        var source = TakeStopped();
        Start(source, key, clip, minHearingDistance, maxHearingDistance, customVolume, isLoop);
        return source;
    }

    /// <summary>Sets the volume of a source this entity handed out; a source it does not own is left alone.</summary>
    public void DynamicSound(AudioSource? audioSource, float volume)
    {
        if (audioSource is null || IsDestroyed || !sfxSources.Contains(audioSource))
        {
            return;
        }

        audioSource.Volume = volume;
    }

    /// <summary>Whether the source is handed out (not in the free queue) right now.</summary>
    public bool IsReserved(AudioSource source) => sfxSources.IndexOf(source) is var index and >= 0 && sfxPlayingList.Contains(index);

    /// <summary>Gives a source back to the free queue at once (a stopped loop its owner lets go of).</summary>
    public void ReleaseSource(AudioSource? audioSource)
    {
        if (audioSource is null || sfxSources.IndexOf(audioSource) is not (var index and >= 0) || !sfxPlayingList.Remove(index))
        {
            return;
        }

        audioSource.Stop();
        sfxAvailable.Enqueue(index);
    }

    // Finished sources are free again the next frame; every entry is examined in the same frame. A paused source
    // stays with its owner, so a volume change it makes later cannot reach a sound that took the source meanwhile.
    protected override void Update()
    {
        for (var i = 0; i < sfxPlayingList.Count; i++)
        {
            var index = sfxPlayingList[i];
            var source = sfxSources[index];
            if (source.Clip is null || !(source.IsPlaying || source.IsPaused))
            {
                sfxPlayingList.RemoveAt(i--);
                sfxAvailable.Enqueue(index);
            }
        }
    }

    protected override void OnDestroy()
    {
        var catalog = ContentCatalog.Of(Host);
        foreach (var clip in sfxCache.Values)
        {
            if (clip is not null)
            {
                catalog.Release(clip);
            }
        }

        sfxCache.Clear();
    }

    private AudioSource TakeStopped()
    {
        var source = GetAvailableSfxSource();
        if (source.IsPlaying || source.IsPaused)
        {
            Log.Warning((source.Clip?.Name ?? "A sound") + " is forced stop");
            source.Stop();
        }

        return source;
    }

    private void Start(AudioSource source, string key, AudioClip? clip, float min, float max, float customVolume, bool isLoop)
    {
        source.MinDistance = min;
        source.MaxDistance = max;
        source.Volume = customVolume >= 0 ? customVolume : CurrentSfxVolume;
        source.Clip = clip;
        source.Loop = isLoop;
        source.Play();
        SoundStarted?.Invoke(new EntitySound(key, min, max, source.Volume, isLoop));
    }

    // Plays of one key whose loads overlap share the load, so a clip is held once and a missing file warns once.
    private Task<AudioClip?> LoadClipAsync(string address)
    {
        if (!loading.TryGetValue(address, out var load))
        {
            load = LoadOnceAsync(address);
            if (!load.IsCompleted)
            {
                loading[address] = load;
            }
        }

        return load;
    }

    private async Task<AudioClip?> LoadOnceAsync(string address)
    {
        try
        {
            var clip = await ClipLoader(address);

            return clip;
        }
        finally
        {
            loading.Remove(address);
        }
    }
}
