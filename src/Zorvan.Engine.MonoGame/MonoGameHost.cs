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
    private readonly GraphicsDeviceManager graphics;
    private readonly EngineHost engine;
    private MonoGameRenderBackend? backend;
    private RenderSystem? renderSystem;
    private Action? beforeContent;

    public MonoGameHost(EngineHost engine, HostOptions options)
    {
        this.engine = engine;
        this.graphics = new GraphicsDeviceManager(this)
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
        Exiting += (_, _) => this.engine.RequestQuit();
        AudioAvailable = ProbeAudio();
        if (!AudioAvailable) Log.Warning("No sound device: the game runs silent.");
        this.engine.TargetFrameRateChanged += _ => ApplyFrameRateCap();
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
                    window.beforeContent = () =>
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

    public RenderSystem RenderSystem => renderSystem ?? throw new InvalidOperationException("The graphics device is not ready yet.");

    /// <summary>False when there is no sound device; the game then runs silent.</summary>
    public bool AudioAvailable { get; }

    /// <summary>The graphics device exists now; the renderer is installed right after this.</summary>
    protected override void Initialize()
    {
        beforeContent?.Invoke();
        beforeContent = null;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        this.backend = new MonoGameRenderBackend(GraphicsDevice);
        renderSystem = RenderSystem.Install(this.engine, this.backend);
    }

    protected override void Draw(GameTime gameTime)
    {
        // The whole engine frame runs here rather than in Update, so every engine frame is also presented.
        this.engine.MakeCurrent();
        this.engine.RunFrame();
        if (this.engine.QuitRequested) Exit();
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        // In order: the game's objects and sounds end first, while the sound device and the GPU still exist.
        this.engine.Shutdown();
        renderSystem?.Dispose();
        this.backend?.Dispose();
        this.backend = null;
        base.UnloadContent();
    }

    private void ApplyFrameRateCap()
    {
        var interval = this.engine.TargetFrameInterval;
        IsFixedTimeStep = interval > TimeSpan.Zero;
        if (IsFixedTimeStep) TargetElapsedTime = interval;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (this.graphics.PreferredBackBufferWidth == bounds.Width && this.graphics.PreferredBackBufferHeight == bounds.Height) return;
        this.graphics.PreferredBackBufferWidth = bounds.Width;
        this.graphics.PreferredBackBufferHeight = bounds.Height;
        this.graphics.ApplyChanges();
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
