using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Core;

/// <summary>The scene of a screen that is not built yet: a plain backdrop that says the screen's name.</summary>
public static class PlaceholderScreenBuilder
{
    public static void Build(Scene scene, SceneNavigator.SceneState state)
    {
        var canvas = UiFactory.Canvas(state + "Screen", 0);
        UiFactory.Panel("Backdrop", canvas.Transform, ColorUtil.TryParseHexColor("#1B2440")).RectTransform.Stretch();
        var name = UiFactory.Label("ScreenName", canvas.Transform, state.ToString(), 72);
        name.RectTransform.Place(0, 120, 1000, 120);
        name.Bold = true;
        var note = UiFactory.Label("Note", canvas.Transform, "(placeholder screen)", 26);
        note.RectTransform.Place(0, 40, 1000, 50);
        note.Color = new Color(0.7f, 0.75f, 0.9f);
    }
}
