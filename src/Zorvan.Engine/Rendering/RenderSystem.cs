using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Draws the host's render world through a backend in the frame's Draw phase. One per host: installing again
/// replaces the backend.
/// </summary>
public sealed class RenderSystem : IFrameSystem, IDisposable
{
    private readonly FrameRenderer renderer = new();
    private readonly IDisposable registration;
    private readonly QualitySettings quality;

    private RenderSystem(EngineHost host, IRenderBackend backend)
    {
        Backend = backend;
        World = RenderWorld.Of(host);
        quality = QualitySettings.Of(host);
        registration = host.Loop.Register(FramePhase.Draw, this);
    }

    public IRenderBackend Backend { get; private set; }
    public bool IsDisposed { get; private set; }
    public RenderWorld World { get; }

    /// <summary>
    /// Makes the host draw through <paramref name="backend"/> every frame, and lets its content catalogue load textures
    /// and its scene descriptions name cameras, lights and mesh renderers.
    /// </summary>
    public static RenderSystem Install(EngineHost host, IRenderBackend backend)
    {
        RenderingDescriptions.Register(SceneComponentTypes.Of(host));
        ContentCatalog.Of(host).SetLoader(AssetType.Texture, new TextureLoader());
        if (host.TryGetService<RenderSystem>(out var existing) && !existing.IsDisposed)
        {
            existing.Backend = backend;
            return existing;
        }
        var system = new RenderSystem(host, backend);
        host.SetService(system);
        return system;
    }

    public void Run(FramePhase phase, FrameTime time)
    {
        World.Quality = quality.Profile;
        renderer.Render(World, Backend, time.Time);
    }

    /// <summary>Saves the last drawn frame as PNG; fails clearly when the backend keeps no picture.</summary>
    public void SaveScreenshot(string path)
    {
        var frame = Backend.CaptureFrame() ?? throw new InvalidOperationException(
            $"{Backend.GetType().Name} keeps no picture of its frames, so there is nothing to save.");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, frame.EncodePng());
    }

    /// <summary>Stops drawing; a later <see cref="Install"/> starts a new system.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        registration.Dispose();
    }
}
