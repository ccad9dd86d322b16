namespace Zorvan.Engine;

/// <summary>
/// The graphics quality levels of one host and the chosen one. Rendering reads the level's <see cref="Profile"/> each
/// frame, so a new level shows from the next frame on.
/// </summary>
public sealed class QualitySettings
{
    private static readonly string[] DefaultNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    private int level = 2;

    private QualitySettings()
    {
    }

    public static QualitySettings Of(EngineHost host) => host.GetOrAddService(static _ => new QualitySettings());

    public IReadOnlyList<string> Names { get; } = DefaultNames;

    /// <summary>Index of the current level; a value out of range is clamped to the nearest level.</summary>
    public int Level
    {
        get => level;
        set
        {
            var clamped = Math.Clamp(value, 0, Names.Count - 1);
            if (clamped == level)
            {
                return;
            }
            level = clamped;
            LevelChanged?.Invoke(clamped);
        }
    }

    public string LevelName => Names[level];

    /// <summary>What the current level draws.</summary>
    public QualityProfile Profile => QualityProfile.For(level);

    public event Action<int>? LevelChanged;
}
