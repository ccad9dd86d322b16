namespace Zorvan.Shared.Nakama;

/// <summary>Master-data settings: document "Config".</summary>
public class Config
{
    public CharacterMaximumStatusBar? CharacterMaximumStatusBar;
}
