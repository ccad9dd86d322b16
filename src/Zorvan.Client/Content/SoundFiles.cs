using System.Collections.Concurrent;
using System.Globalization;

namespace Zorvan.Client.Content;

/// <summary>The game's sound file names and their content address. Names may hold blanks and "&amp;" and are used as they stand.</summary>
public static class SoundFiles
{
    public const string SoundAddress = "Assets/Zorvan/Addressable/AudioManager/Sound/{0}";

    public const string confirm = "ui_menu_button_click_01";
    public const string select = "Click 23";
    public const string iapShop = "Item Purchase 4";
    public const string useItem = "Special & Powerup 02";
    public const string useDash = "dash_air_02";
    public const string useAngry = "angry dash";
    public const string chargeAngry = "charge";
    public const string highJump = "Boing 1";
    public const string respawn = "respawn";
    public const string jump = "jump";
    public const string doubleJump = "doubleJump";
    public const string getIgt = "crashBox";
    public const string randomIgt = "randomItem";
    public const string useItem01 = "Special & Powerup 59";
    public const string useItem02 = "Special & Powerup 15";
    public const string useItem03 = "Special & Powerup 47";
    public const string useItem04 = "bind";
    public const string useItem05 = "banana";
    public const string useItem06 = "missil_3";
    public const string hitFence = "hit";
    public const string hitObject = "hit";
    public const string countDownStart = "countdown_start";
    public const string countDownEnd = "countdown_end";
    public const string startRun = "01_TER_JN_003";
    public const string runToFinish = "win";
    public const string victoryScene = "01_GSN_JN_001";
    public const string loseScene = "lose";
    public const string footstep = "Footstep_run_{0}";
    public const string isDashing = "wind_general_gusty_low_loop_01";
    public const string hit1 = "punch_general_body_impact_{0}";
    public const string hit2 = "punch_grit_wet_impact_{0}";
    public const string hit3 = "punch_low_deep_impact_{0}";
    public const string windmillLoop = "windmill_loop";

    public const int FootstepVariants = 5;
    public const int HitVariants = 2;

    /// <summary>How many numbered variants a name with "{0}" has; they are numbered from 01 with two digits.</summary>
    public static int VariantCount(string name) => name == footstep ? FootstepVariants : HitVariants;

    /// <summary>The file names a sound name stands for: itself, or its numbered variants.</summary>
    public static IEnumerable<string> Variants(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!name.Contains("{0}", StringComparison.Ordinal))
        {
            return [name];
        }

        return Enumerable.Range(1, VariantCount(name)).Select(n => Variant(name, n));
    }

    /// <summary>Variant <paramref name="number"/> of a numbered sound, written with two digits ("01").</summary>
    public static string Variant(string name, int number) =>
        string.Format(CultureInfo.InvariantCulture, name, number.ToString("00", CultureInfo.InvariantCulture));

    // Sounds are played by name many times a second in a race; the few names there are get their address built once.
    private static readonly ConcurrentDictionary<string, string> Addresses = new(StringComparer.Ordinal);

    public static string GetResultAddress(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return Addresses.GetOrAdd(fileName, static name => string.Format(CultureInfo.InvariantCulture, SoundAddress, name + ".wav"));
    }
}
