using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Core;

/// <summary>The master tables as last read from storage; each is none until read or when its document is missing.</summary>
public class MasterDataContainer
{
    public Config? Config;
    public Dictionary<int, LevelPrototype>? LevelPrototypes;
    public Dictionary<string, ItemPrototype>? ItemPrototypes;
    public Dictionary<string, InGameItemPrototype>? InGameItemPrototypes;
    public Dictionary<string, CharacterPrototype>? CharacterProtoTypes;
    public Dictionary<string, ShopPrototype>? ShopPrototypes;
    public Dictionary<string, LeaderBoardPrototype>? LeaderBoardPrototypes;
    public StagePrototypesData? StagePrototypes;
    public StartingResources? StartingResources;
    public MailPrototypes? MailPrototypes;
    public BannerPrototypes? BannerPrototypes;
    public Dictionary<string, GachaPrototype>? GachaPrototypes;
    public AchievementPrototypes? AchievementPrototypes;
}
