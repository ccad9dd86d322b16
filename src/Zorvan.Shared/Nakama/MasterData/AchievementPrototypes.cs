/*
 * Wraps the tier list in an object; Achievements stays null when absent.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>Document "AchievementPrototypes".</summary>
public class AchievementPrototypes
{
    public List<AchievementPrototype>? Achievements;
}
