/*
 * Puts the background, canvas, toggle and Tab on one object with the label as its child, and wires
 * Tab's references before activating it.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>Builds the tab template: a background on its own sorting layer, a toggle and the label.</summary>
public static class TabBuilder
{
    public const string Address = "Ui/Tab";

    public static GameObject Build()
    {
        var background = UiFactory.Panel("Tab", null, CorePalette.Neutral);
        // Only a starting width: Tab.Awake resets to unselected, which tweens it from 180 to 172.
        background.RectTransform.SizeDelta = new System.Numerics.Vector2(180, 64);
        // Inactive during wiring, because Tab.Awake skips a null Toggle and would then never
        // subscribe to it.
        background.GameObject.SetActive(false);
        var canvas = background.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        var toggle = background.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        var label = UiFactory.Label("Label", background.Transform, string.Empty, 26);
        label.RectTransform.Stretch();
        var tab = background.AddComponent<Tab>();
        tab.TabBg = background;
        tab.Canvas = canvas;
        tab.Toggle = toggle;
        tab.TabText = label;
        background.GameObject.SetActive(true);
        return background.GameObject;
    }
}
