using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Microsoft.Xna.Framework.Graphics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// The window. MonoGame owns the native loop; each tick runs one whole engine frame, which draws through the
/// MonoGame backend in its Draw phase. The tick rate follows the engine's frame-rate cap.
/// </summary>
public sealed class MonoGameHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly EngineHost _engine;
    private MonoGameRenderBackend? _backend;
    private RenderSystem? _renderSystem;
    private Action? _beforeContent;

    public MonoGameHost(EngineHost engine, HostOptions options)
    {
        _engine = engine;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            PreferMultiSampling = options.Multisampling,
            SynchronizeWithVerticalRetrace = options.VerticalSync,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.Title = options.Title;
        Window.AllowUserResizing = options.Resizable;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += (_, e) => TextInput?.Invoke(e.Character);
        IsMouseVisible = true;
        // Closing the window quits the engine, so its Quitting handlers (saving, signing off) run.
        Exiting += (_, _) => _engine.RequestQuit();
        AudioAvailable = ProbeAudio();
        if (!AudioAvailable) Log.Warning("No sound device: the game runs silent.");
        _engine.TargetFrameRateChanged += _ => ApplyFrameRateCap();
        ApplyFrameRateCap();
    }

    /// <summary>
    /// Opens the window and runs until it closes or the engine quits. <paramref name="attach"/> wires window-side
    /// helpers (input bridges and the like) before the first frame; what it returns is disposed when the window closes.
    /// Returns null, or why the window could not open (no display, no GL driver).
    /// </summary>
    public static string? RunWindow(EngineHost engine, HostOptions options, Func<MonoGameHost, IDisposable?>? attach = null) =>
        RunWindow(engine, options, attach, engineReady: null);

    /// <summary>
    /// As above, while <paramref name="engineReady"/> (work on the engine running on another thread, such as building
    /// the first scene) goes on: the window and its graphics device are made meanwhile, and the window waits for it
    /// before it touches the engine again (attaching, installing its renderer, the first frame). Its failure is thrown.
    /// </summary>
    public static string? RunWindow(EngineHost engine, HostOptions options, Func<MonoGameHost, IDisposable?>? attach, Task? engineReady)
    {
        try
        {
            using var window = new MonoGameHost(engine, options);
            IDisposable? attached = null;
            try
            {
                if (engineReady is null)
                {
                    attached = attach?.Invoke(window);
                }
                else
                {
                    window._beforeContent = () =>
                    {
                        engineReady.GetAwaiter().GetResult();
                        // The other thread may have changed the cap while the window was being made.
                        window.ApplyFrameRateCap();
                        attached = attach?.Invoke(window);
                    };
                }
                window.Run();
            }
            finally
            {
                attached?.Dispose();
            }
            return null;
        }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or DllNotFoundException || e.GetType().Name == "SdlException")
        {
            return e.Message;
        }
    }

    /// <summary>Raised for each character typed into the window, after the keyboard layout is applied.</summary>
    public event Action<char>? TextInput;

    public RenderSystem RenderSystem => _renderSystem ?? throw new InvalidOperationException("The graphics device is not ready yet.");

    /// <summary>False when there is no sound device; the game then runs silent.</summary>
    public bool AudioAvailable { get; }

    /// <summary>The graphics device exists now; the renderer is installed right after this.</summary>
    protected override void Initialize()
    {
        _beforeContent?.Invoke();
        _beforeContent = null;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _backend = new MonoGameRenderBackend(GraphicsDevice);
        _renderSystem = RenderSystem.Install(_engine, _backend);
    }

    protected override void Draw(GameTime gameTime)
    {
        // The whole engine frame runs here rather than in Update, so every engine frame is also presented.
        _engine.MakeCurrent();
        _engine.RunFrame();
        if (_engine.QuitRequested) Exit();
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        // In order: the game's objects and sounds end first, while the sound device and the GPU still exist.
        _engine.Shutdown();
        _renderSystem?.Dispose();
        _backend?.Dispose();
        _backend = null;
        base.UnloadContent();
    }

    private void ApplyFrameRateCap()
    {
        var interval = _engine.TargetFrameInterval;
        IsFixedTimeStep = interval > TimeSpan.Zero;
        if (IsFixedTimeStep) TargetElapsedTime = interval;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth == bounds.Width && _graphics.PreferredBackBufferHeight == bounds.Height) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
    }

    /// <summary>Opens the sound device once, so a missing one is found here and not in the middle of a race.</summary>
    private static bool ProbeAudio()
    {
        try
        {
            // A tiny silent clip makes OpenAL open its device now.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            return false;
        }
    }
}
