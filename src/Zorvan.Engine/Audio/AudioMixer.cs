namespace Zorvan.Engine.Audio;

/// <summary>
/// A tree of groups under a master, and float parameters exposed by name that set a group's level in decibels.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = [];
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string masterName = "Master")
    {
        Master = new AudioMixerGroup(masterName, null);
        groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>The game's mixer: "BGM", "Ambience" and "SFX" under the master, with their volume parameters exposed.</summary>
    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer();
        mixer.Expose("VolumeMaster", mixer.Master);
        mixer.Expose("VolumeBgm", mixer.AddGroup("BGM"));
        mixer.Expose("VolumeAmbience", mixer.AddGroup("Ambience"));
        mixer.Expose("VolumeSfx", mixer.AddGroup("SFX"));
        return mixer;
    }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        var group = new AudioMixerGroup(name, parent ?? Master);
        groups.Add(group);
        return group;
    }

    public void Expose(string parameter, AudioMixerGroup group) => exposed[parameter] = group;

    /// <summary>Groups whose name matches, in the order they were made (the master included).</summary>
    public IReadOnlyList<AudioMixerGroup> FindMatchingGroups(string name) =>
        groups.Where(g => string.Equals(g.Name, name, StringComparison.Ordinal)).ToList();

    /// <summary>Sets an exposed parameter (clamped to -80..20 dB); false when no such parameter is exposed.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!exposed.TryGetValue(parameter, out var group))
            return false;
        group.VolumeDb = db;
        return true;
    }

    public bool GetFloat(string parameter, out float db)
    {
        db = exposed.TryGetValue(parameter, out var group) ? group.VolumeDb : 0;
        return group != null;
    }
}
