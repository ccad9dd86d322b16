namespace Zorvan.Engine.Audio;

/// <summary>A named channel of a mixer; its gain multiplies the gains of the groups above it.</summary>
public sealed class AudioMixerGroup
{
    private float volumeDb;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own level in decibels, clamped to -80..20.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = Decibels.Clamp(value);
    }

    /// <summary>Linear gain of the whole chain up to the master: the product of each level's linear gain.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group != null; group = group.Parent)
                gain *= Decibels.ToLinear(group.volumeDb);
            return gain;
        }
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
