using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Settings;

/// <summary>
/// The graphics choices of the settings popup, pending until Save applies and stores them. Kept beside the
/// application object's <see cref="GraphicQualityManager"/>, which applies the stored values at start-up.
/// A choice abandoned with Back is dropped, so a later Save never applies what the player turned down.
/// </summary>
public class GraphicQualityChoices : Behaviour
{
    private readonly List<KeyValuePair<string, int>> graphicMap = [];

    public int CurrentGraphicIndex { get; private set; }

    public int CurrentFPSTarget { get; private set; }

    public IReadOnlyList<KeyValuePair<string, int>> Pending => graphicMap;

    /// <summary>The choices of the game's application object, made on first use.</summary>
    public static GraphicQualityChoices Of(GameManager game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.GetComponent<GraphicQualityChoices>() ?? game.AddComponent<GraphicQualityChoices>();
    }

    public void GraphicChange(int index)
    {
        Record(GraphicQualityManager.KEY_GRAPHIC, index);
        CurrentGraphicIndex = index;
        var names = QualitySettings.Of(Host).Names;
        Log.Info("Quality Set : " + (index >= 0 && index < names.Count ? names[index] : index.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void FPSChange(int fps)
    {
        Record(GraphicQualityManager.KEY_FPS, fps);
        CurrentFPSTarget = fps;
        Log.Info("FPS Set : " + fps.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Applies and stores every pending choice in the order first made; the choices stay for the next Save.</summary>
    public void Save()
    {
        foreach (var (key, value) in graphicMap)
        {
            if (key == GraphicQualityManager.KEY_GRAPHIC)
            {
                QualitySettings.Of(Host).Level = value;
            }
            else
            {
                Application.TargetFrameRate = value;
            }

            PlayerPreferences.SetInt(key, value);
        }

        PlayerPreferences.Save();
    }

    public void Discard() => graphicMap.Clear();

    private void Record(string key, int value)
    {
        var at = graphicMap.FindIndex(entry => entry.Key == key);
        if (at >= 0)
        {
            graphicMap[at] = new KeyValuePair<string, int>(key, value);
        }
        else
        {
            graphicMap.Add(new KeyValuePair<string, int>(key, value));
        }
    }
}
