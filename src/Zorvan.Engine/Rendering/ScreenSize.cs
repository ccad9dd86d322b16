namespace Zorvan.Engine.Rendering;

/// <summary>The drawable area of the window (or of the null backend's pretend screen) in pixels.</summary>
public readonly record struct ScreenSize(int Width, int Height)
{
    public float Aspect => Height > 0 ? Width / (float)Height : 1f;
}
