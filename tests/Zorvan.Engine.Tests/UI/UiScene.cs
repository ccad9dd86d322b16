global using UiText = Zorvan.Engine.UI.Text;
using System.Numerics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

/// <summary>A test host with one root canvas and helpers to build widget trees under it.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(float screenWidth = 1280, float screenHeight = 720, float matchWidthOrHeight = 0)
    {
        Ui = UiSystem.For(Engine.Host);
        Ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        var canvasObject = new GameObject(Engine.Host, "Canvas", typeof(RectTransform), typeof(Canvas));
        Canvas = canvasObject.GetComponent<Canvas>()!;
        Canvas.ReferenceResolution = new Vector2(1280, 720);
        Canvas.MatchWidthOrHeight = matchWidthOrHeight;
        Root = (RectTransform)canvasObject.Transform;
        Driver = new UiTestDriver(Ui);
        Layout();
    }

    public TestEngine Engine { get; } = new();
    public UiSystem Ui { get; }
    public UiTestDriver Driver { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }

    public RectTransform Create(string name, RectTransform? parent = null, params Type[] components)
    {
        var gameObject = new GameObject(Engine.Host, name, [typeof(RectTransform), .. components]);
        var rect = (RectTransform)gameObject.Transform;
        rect.SetParent(parent ?? Root, worldPositionStays: false);
        return rect;
    }

    /// <summary>An object with an image of a plain colour, placed at a rectangle given in canvas units from the lower left.</summary>
    public RectTransform Panel(string name, float x, float y, float width, float height, RectTransform? parent = null, params Type[] components)
    {
        var rect = Create(name, parent, [typeof(Image), .. components]);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        rect.GetComponent<Image>()!.Color = Color.Gray;
        return rect;
    }

    public void Layout() => Ui.UpdateLayout(Ui.ScreenSize);

    /// <summary>The rectangle on the screen in pixels, y up, from the world corners.</summary>
    public static (float X, float Y, float Width, float Height) WorldRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    public void Dispose() => Engine.Dispose();
}
