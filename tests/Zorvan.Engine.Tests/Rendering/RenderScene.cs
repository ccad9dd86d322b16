/*
 * Installs a RenderSystem on the test engine's host at construction, so whatever is created on
 * Host is drawn by the Backend that tests inspect. The helpers only place objects; a frame reaches
 * Backend when Step runs the engine. Whoever creates the scene must dispose it, which disposes the
 * engine.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

/// <summary>A test engine drawing through the null backend, with helpers to place cameras and boxes.</summary>
internal sealed class RenderScene : IDisposable
{
    private readonly TestEngine _engine = new();

    public RenderScene()
    {
        // The backend has to exist before Install receives it.
        Backend = new NullRenderBackend(new ScreenSize(800, 600));
        System = RenderSystem.Install(Host, Backend);
    }

    public EngineHost Host => _engine.Host;
    public MemoryLogSink Log => _engine.LogSink;
    public NullRenderBackend Backend { get; }
    public RenderSystem System { get; }
    public RenderWorld World => System.World;

    public Camera AddCamera(Vector3 position, Vector3 target, string name = "Camera")
    {
        var camera = new GameObject(Host, name, typeof(Camera));
        camera.Transform.Position = position;
        // Aiming comes after placing, because the direction to the target depends on where the
        // camera stands.
        camera.Transform.LookAt(target);
        return camera.GetComponent<Camera>()!;
    }

    public MeshRenderer AddBox(Vector3 position, Color? color = null, string name = "Box")
    {
        // Each box gets its own material, so altering one leaves the others' colour alone.
        var box = Primitives.Create(Host, PrimitiveShape.Box, new Material(color ?? Color.White), name);
        box.Transform.Position = position;
        return box.GetComponent<MeshRenderer>()!;
    }

    public void Step() => _engine.Step();

    public void Dispose() => _engine.Dispose();
}
