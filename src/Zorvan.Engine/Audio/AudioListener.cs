using System.Numerics;

namespace Zorvan.Engine.Audio;

/// <summary>The ears of the scene: positional sources are attenuated and panned relative to it.</summary>
public sealed class AudioListener
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
}
