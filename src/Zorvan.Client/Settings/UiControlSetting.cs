using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>One editable control of the layout editor with its move and size handles; sizes and positions stay inside the parent.</summary>
public class UiControlSetting : Behaviour
{
    public RectTransform? Parent { get; set; }

    public RectTransform? Control { get; set; }

    public UiControlPositionSettingBox? PositionSettingBox { get; set; }

    public UiControlSizeSettingButton? SizeSettingButton { get; set; }

    public RectTransform Rect => Control ??= Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' has no layout box.");

    /// <summary>
    /// Measures the control from its lower-left corner and wires its handles. A template may anchor the control to any
    /// edge (so it sits right on a wide screen); it keeps its place and size on screen while the anchors move.
    /// </summary>
    public void Initialize()
    {
        var control = Rect;
        var parent = Parent ??= control.Parent as RectTransform;
        var corner = parent is not null && parent.Rect.Size is { X: > 0, Y: > 0 }
            ? new Vector2(control.LocalPosition.X, control.LocalPosition.Y) + control.Rect.Min - parent.Rect.Min
            : (Vector2?)null;
        var size = control.Rect.Size;
        control.AnchorMin = Vector2.Zero;
        control.AnchorMax = Vector2.Zero;
        control.Pivot = Vector2.Zero;
        if (corner is { } lowerLeft)
        {
            control.SizeDelta = size;
            control.AnchoredPosition = lowerLeft;
        }
        if (parent is not null)
        {
            PositionSettingBox?.Initialize(parent, control);
        }

        SizeSettingButton?.Initialize(control);
        if (PositionSettingBox is not null)
        {
            PositionSettingBox.OnSentCurrentLocalPosition += SetPosition;
        }

        if (SizeSettingButton is not null)
        {
            SizeSettingButton.OnSentCurrentLocalPosition += SetSizeDelta;
        }
    }

    public void SetPosition(Vector3 position) =>
        Rect.AnchoredPosition = ControlLayoutRules.ClampPosition(new Vector2(position.X, position.Y), Rect.SizeDelta, ParentSize());

    public void SetSizeDelta(Vector3 position)
    {
        Rect.SizeDelta = ControlLayoutRules.ClampSize(new Vector2(position.X, position.Y), ParentSize());
        // A bigger box may now reach past the parent's edge.
        Rect.AnchoredPosition = ControlLayoutRules.ClampPosition(Rect.AnchoredPosition, Rect.SizeDelta, ParentSize());
    }

    public void SetRectFromData(RectTransformControlPropertyData data)
    {
        RectTransformAndJsonConverter.Apply(Rect, data);
        SetSizeDelta(new Vector3(Rect.SizeDelta, 0));
    }

    public void SetRectFromJson(string text) => SetRectFromData(RectTransformAndJsonConverter.JsonToRectTransformData(text));

    /// <summary>The parent's size; a parent not laid out yet sets no bound.</summary>
    private Vector2 ParentSize() =>
        (Parent ?? Rect.Parent as RectTransform)?.Rect.Size is { X: > 0, Y: > 0 } size ? size : new Vector2(float.MaxValue);
}
