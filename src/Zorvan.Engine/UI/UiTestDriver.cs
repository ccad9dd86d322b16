using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// Operates widgets the way a player would, for tests and scripted checks: press and release on a widget's centre
/// (so whatever covers it takes the press, as it would for a finger), drag, scroll and type. Each action lays the
/// UI out first and delivers its input at once.
/// </summary>
public sealed class UiTestDriver(UiSystem ui)
{
    private float time;

    /// <summary>A widget by path of object names from a root canvas object, for example "Canvas/Panel/OkButton".</summary>
    public GameObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var canvas in ui.Canvases)
        {
            if (canvas.IsRoot && canvas.Name == rootName)
            {
                var found = slash < 0 ? canvas.Transform : canvas.Transform.Find(path[(slash + 1)..]);
                if (found is not null)
                {
                    return found.GameObject;
                }
            }
        }

        throw new InvalidOperationException($"No UI object at '{path}'.");
    }

    /// <summary>The centre of a widget's rectangle on the screen (pixels, y down).</summary>
    public Vector2 ScreenCenterOf(GameObject target)
    {
        ui.UpdateLayout(ui.ScreenSize);
        var rect = target.Transform as RectTransform ?? throw new InvalidOperationException($"'{target.Name}' has no RectTransform.");
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var center = (corners[0] + corners[2]) / 2f;
        return new Vector2(center.X, ui.ScreenSize.Y - center.Y);
    }

    public void Click(string path) => Click(Find(path));

    public void Click(GameObject target, int pointerId = 0) => Tap(ScreenCenterOf(target), pointerId);

    public void Tap(Vector2 screenPoint, int pointerId = 0)
    {
        Press(screenPoint, pointerId);
        Release(screenPoint, pointerId);
    }

    public void Press(Vector2 screenPoint, int pointerId = 0) => Deliver(UiInputEvent.Pointer(pointerId, PointerPhase.Down, screenPoint));

    public void MoveTo(Vector2 screenPoint, int pointerId = 0) => Deliver(UiInputEvent.Pointer(pointerId, PointerPhase.Move, screenPoint));

    public void Release(Vector2 screenPoint, int pointerId = 0) => Deliver(UiInputEvent.Pointer(pointerId, PointerPhase.Up, screenPoint));

    /// <summary>Presses at a widget's centre, moves by <paramref name="screenDelta"/> in steps, releases.</summary>
    public void Drag(GameObject target, Vector2 screenDelta, int steps = 8, int pointerId = 0) =>
        Drag(ScreenCenterOf(target), ScreenCenterOf(target) + screenDelta, steps, pointerId);

    public void Drag(Vector2 from, Vector2 to, int steps = 8, int pointerId = 0)
    {
        Press(from, pointerId);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps), pointerId);
        }

        Release(to, pointerId);
    }

    public void Scroll(GameObject target, Vector2 delta) => Deliver(UiInputEvent.Scroll(ScreenCenterOf(target), delta));

    public void Type(string text) => Deliver(UiInputEvent.TextInput(text));

    public void Key(UiKey key, bool shift = false) => Deliver(UiInputEvent.KeyPress(key, shift));

    /// <summary>Advances the driver's input clock (press durations for hold detection).</summary>
    public void Wait(float seconds)
    {
        time += seconds;
        ui.ProcessInput(time);
    }

    private void Deliver(UiInputEvent input)
    {
        ui.UpdateLayout(ui.ScreenSize);
        ui.Input.Push(input);
        ui.ProcessInput(time);
        ui.UpdateLayout(ui.ScreenSize);
    }
}
