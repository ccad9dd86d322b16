using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// The signed-in player's level and an experience bar as long as that level's requirement, filled by the experience
/// gathered in the level (the server spends a level's requirement as it promotes, so the experience counts from the
/// level's start). The label and the maximum are set when the panel is initialised; the bar then follows the
/// experience every frame.
/// </summary>
public class LevelPanel : Behaviour
{
    public const string NoLevel = "-";

    private bool hasLevel;

    public UiText? LevelText { get; set; }

    public Slider? LevelSlider { get; set; }

    [Service]
    public GameDataManager GameDataManager { get; set; } = null!;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public void Initialize()
    {
        if (Game is not { } game || LevelText is null || LevelSlider is null)
        {
            return;
        }

        hasLevel = false;
        var level = NakamaService.UserData.Level;
        if (level <= 0)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "level can't be less than 1 (NoData): {0}", level));
            ShowNoLevel();
            return;
        }

        // A level the table lacks has no requirement to show against: it reads as no level (the look-up logs it).
        if (GameDataManager.GetLevelPrototype(level) is not { } prototype)
        {
            ShowNoLevel();
            return;
        }

        LevelText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", level);
        LevelSlider.MaxValue = prototype.ExpRequirement.Amount;
        LevelSlider.SetValueWithoutNotify(NakamaService.UserData.Exp);
        hasLevel = true;
    }

    protected override void Update()
    {
        // Without a level there is no requirement to measure against: the empty bar stays empty.
        if (!hasLevel || LevelSlider is null || Game is not { } game)
        {
            return;
        }

        var exp = (float)NakamaService.UserData.Exp;
        if (LevelSlider.Value != exp)
        {
            LevelSlider.SetValueWithoutNotify(exp);
        }
    }

    private void ShowNoLevel()
    {
        LevelText!.Value = NoLevel;
        LevelSlider!.MaxValue = 1;
        LevelSlider.SetValueWithoutNotify(0);
    }
}
