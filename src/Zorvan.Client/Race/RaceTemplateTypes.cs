using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Race;

/// <summary>The race's components as templates name them: the race screen and its HUD, and the waiting room's lobby platform.</summary>
public static class RaceTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<StageLobby>("StageLobby")
            .Reference<Transform>("spawnPoint", (c, r) => c.SpawnPoint = r);
        types.Register<GameScene>("GameScene")
            .Reference<GameSceneUi>("hud", (c, r) => c.GameSceneUi = r);
        types.Register<GameSceneUi>("GameSceneUi")
            .Reference<InGamePlayersRanking>("ranking", (c, r) => c.GamePlayersRanking = r, required: false)
            .Reference<UiText>("timeText", (c, r) => c.TimeText = r, required: false)
            .Reference<CanvasGroup>("controls", (c, r) => c.ButtonControlCanvasGroup = r, required: false)
            .Reference<GameObject>("countdown", (c, r) => c.CountdownObject = r, required: false)
            .Reference<UiText>("countdownLabel", (c, r) => c.CountdownLabel = r, required: false)
            .Reference<EndPanel>("endPanel", (c, r) => c.EndPanel = r, required: false)
            .Reference<GameSettingUi>("pauseMenu", (c, r) => c.SettingButtonUi = r, required: false)
            .Reference<GameObject>("infoPanel", (c, r) => c.InfoPanel = r, required: false);
        types.Register<InGamePlayersRanking>("InGamePlayersRanking")
            .Reference<UiText>("rankLabel", (c, r) => c.RankLabel = r)
            .Reference<RectTransform>("container", (c, r) => c.GamePlayersRankBarContainer = r);
        types.Register<InGamePlayerRankBar>("InGamePlayerRankBar")
            .Reference<UiText>("name", (c, r) => c.DisplayNameText = r)
            .Reference<Image>("icon", (c, r) => c.PlayerIcon = r)
            .Reference<Image>("background", (c, r) => c.Background = r)
            .Reference<UiText>("place", (c, r) => c.TextRank = r);
        types.Register<EndPanel>("EndPanel")
            .Reference<CanvasGroup>("group", (c, r) => c.EndPanelCanvasGroup = r)
            .Reference<RectTransform>("rows", (c, r) => c.EndRankPanel = r)
            .Reference<Button>("button", (c, r) => c.EndButton = r);
        types.Register<EndRankBarPanel>("EndRankBarPanel")
            .Reference<UiText>("place", (c, r) => c.RankingText = r)
            .Reference<UiText>("name", (c, r) => c.DisplayNameText = r)
            .Reference<UiText>("time", (c, r) => c.TimeText = r)
            .Reference<UiText>("level", (c, r) => c.UserLevel = r)
            .Reference<Image>("headRank", (c, r) => c.HeadRank = r)
            .Reference<Image>("listRank", (c, r) => c.ListRank = r)
            .Reference<UserProfileSlot>("profile", (c, r) => c.UserProfileSlot = r)
            .Reference<UiText>("exp", (c, r) => c.ExpText = r)
            .Reference<UiText>("currency", (c, r) => c.CurrencyText = r)
            .Reference<UiText>("point", (c, r) => c.PointText = r);
        types.Register<GameSettingUi>("GameSettingUi")
            .Reference<Button>("button", (c, r) => c.GameSettingButton = r)
            .Reference<CanvasGroup>("menu", (c, r) => c.GameSettingCanvasGroup = r)
            .Reference<GameSettingPanel>("panel", (c, r) => c.GameSettingPanel = r);
        types.Register<GameSettingPanel>("GameSettingPanel")
            .Reference<Button>("resumeButton", (c, r) => c.ResumeButton = r)
            .Reference<Button>("leaveButton", (c, r) => c.LeaveButton = r);
    }
}
