/*
 * Fills in whichever of the two preferences is missing, saves them, then sets this host's quality
 * level and the application's target frame rate from the stored values.
 */
using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Core;

/// <summary>The stored graphics level and frame-rate cap, applied once at start-up.</summary>
public class GraphicQualityManager : Behaviour
{
    public const string KEY_GRAPHIC = "Graphic";
    public const string KEY_FPS = "FPS";
    public const int DefaultGraphic = 2;
    public const int DefaultFps = 30;

    public void Initialize()
    {
        // Only a missing key is written, so a stored choice survives: a saved FPS of 60 stays 60.
        if (!PlayerPreferences.HasKey(KEY_GRAPHIC))
        {
            PlayerPreferences.SetInt(KEY_GRAPHIC, DefaultGraphic);
        }

        if (!PlayerPreferences.HasKey(KEY_FPS))
        {
            PlayerPreferences.SetInt(KEY_FPS, DefaultFps);
        }

        PlayerPreferences.Save();
        QualitySettings.Of(Host).Level = PlayerPreferences.GetInt(KEY_GRAPHIC, DefaultGraphic);
        Application.TargetFrameRate = PlayerPreferences.GetInt(KEY_FPS, DefaultFps);
    }
}
