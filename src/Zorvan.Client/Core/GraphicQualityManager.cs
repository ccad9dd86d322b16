using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client;

/// <summary>The stored graphics level and frame-rate cap, applied once at start-up.</summary>
public class GraphicQualityManager : Behaviour
{
    public const string KEY_GRAPHIC = "Graphic";
    public const string KEY_FPS = "FPS";
    public const int DefaultGraphic = 2;
    public const int DefaultFps = 30;

    /// <summary>The quality level in force; the renderer has one look for now, so only the choice is kept.</summary>
    public int QualityLevel { get; private set; }

    public void Initialize()
    {
        if (!PlayerPreferences.HasKey(KEY_GRAPHIC))
        {
            PlayerPreferences.SetInt(KEY_GRAPHIC, DefaultGraphic);
        }

        if (!PlayerPreferences.HasKey(KEY_FPS))
        {
            PlayerPreferences.SetInt(KEY_FPS, DefaultFps);
        }

        PlayerPreferences.Save();
        QualityLevel = PlayerPreferences.GetInt(KEY_GRAPHIC, DefaultGraphic);
        Application.TargetFrameRate = PlayerPreferences.GetInt(KEY_FPS, DefaultFps);
    }
}
