using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Microsoft.Xna.Framework.Graphics;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// The window. MonoGame owns the native loop; each tick it hands over to the engine's frame, which draws through
/// <see cref="Backend"/>. The tick rate comes from the engine's frame-rate cap.
/// </summary>
public sealed class MonoGameHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private readonly IHostedFrameLoop _loop;
    private MonoGameRenderBackend? _backend;

    public MonoGameHost(HostOptions options, IHostedFrameLoop loop)
    {
        _options = options;
        _loop = loop;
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
        Window.TextInput += (_, e) => _loop.OnTextInput(e.Character);
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        AudioAvailable = ProbeAudio();
    }

    public MonoGameRenderBackend Backend => _backend ?? throw new InvalidOperationException("The graphics device is not ready yet.");

    /// <summary>False when there is no sound device; the game then runs silent.</summary>
    public bool AudioAvailable { get; }

    protected override void LoadContent()
    {
        _backend = new MonoGameRenderBackend(GraphicsDevice);
        _loop.Start(_backend);
        ApplyFrameRateCap();
    }

    protected override void Update(GameTime gameTime)
    {
        // The engine's frame (input, updates, drawing) runs in Draw, so every engine frame is also presented.
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _loop.RunFrame();
        ApplyFrameRateCap();
        if (_loop.ExitRequested) Exit();
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        _loop.Stop();
        _backend?.Dispose();
        _backend = null;
        base.UnloadContent();
    }

    private void ApplyFrameRateCap()
    {
        var fps = _loop.TargetFrameRate;
        IsFixedTimeStep = fps > 0;
        if (fps > 0) TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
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

    /// <summary>Touches the audio system once, so a missing sound device is found here and not mid-game.</summary>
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
