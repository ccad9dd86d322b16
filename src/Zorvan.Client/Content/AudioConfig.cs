namespace Zorvan.Client.Content;

/// <summary>The mixer channels' switches and volumes (dB). The voice pair is carried and not used.</summary>
public record struct AudioConfig
{
    public bool IsMasterOn;
    public float MasterVolume;
    public bool IsBgmOn;
    public float BgmVolume;
    public bool IsAmbienceOn;
    public float AmbienceVolume;
    public bool IsSfxOn;
    public float SfxVolume;
    public bool IsVoiceOn;
    public float VoiceVolume;
}
