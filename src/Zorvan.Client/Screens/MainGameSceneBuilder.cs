using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Client;

/// <summary>Builds the main menu: the lobby header on top, the character in the middle, hub buttons below and the play buttons on the right.</summary>
public static class MainGameSceneBuilder
{
    public const int CanvasOrder = 0;

    public static void Build(Scene scene)
    {
        _ = scene;
        var canvas = UiFactory.Canvas("MainGameCanvas", CanvasOrder);
        canvas.GameObject.SetActive(false);
        UiFactory.Panel("Backdrop", canvas.Transform, ColorUtil.TryParseHexColor("#2C4577")).RectTransform.Stretch();
        var menu = canvas.AddComponent<MainGameScene>();
        menu.Header = HeaderBuilder.Build<LobbyHeader>(canvas.Transform);

        var stage = UiFactory.Panel("CharacterStage", canvas.Transform, new Color(1f, 1f, 1f, 0.08f));
        stage.RectTransform.Place(-160, 20, 420, 440);
        stage.RaycastTarget = false;
        UiFactory.Label("StageHeading", stage.Transform, "Your character", 26).RectTransform.Place(0, 190, 400, 40);
        menu.AvatarPreview = AvatarPreviewBuilder.Picture(stage.Transform, "CharacterPicture", 0, -5, 400, 330);
        menu.CharacterPreview = UiFactory.Label("CurrentCharacter", stage.Transform, string.Empty, 32);
        menu.CharacterPreview.Bold = true;
        menu.CharacterPreview.RectTransform.Place(0, -195, 400, 44);

        menu.StartButton = ScreenWidgets.PlacedButton("Start", canvas.Transform, "START", CorePalette.Accept, 440, 60, 300, 140, 48);
        menu.ParkButton = ScreenWidgets.PlacedButton("Park", canvas.Transform, "PARK", ColorUtil.TryParseHexColor("#FF9A3C"), 440, -95, 300, 100, 36);

        (string Name, string Caption)[] hub = [("Hero", "Hero"), ("Social", "Social"), ("Bag", "Bag"), ("Shop", "Shop"), ("Leaderboard", "Ranking")];
        var buttons = new Button[hub.Length];
        for (var i = 0; i < hub.Length; i++)
        {
            buttons[i] = ScreenWidgets.PlacedButton(hub[i].Name, canvas.Transform, hub[i].Caption, CorePalette.Neutral, -520 + (i * 150), -290, 136, 96, 26);
        }

        menu.HeroButton = buttons[0];
        menu.SocialButton = buttons[1];
        menu.BagButton = buttons[2];
        menu.IapButton = buttons[3];
        menu.LeaderboardButton = buttons[4];

        var chat = UiFactory.Panel("ChatBar", canvas.Transform, new Color(0f, 0f, 0f, 0.35f));
        chat.RectTransform.Place(440, -290, 360, 96);
        chat.RaycastTarget = false;
        UiFactory.Label("ChatHint", chat.Transform, "Chat", 24, TextAnchor.MiddleCenter).RectTransform.Stretch();
        canvas.GameObject.SetActive(true);
    }
}
