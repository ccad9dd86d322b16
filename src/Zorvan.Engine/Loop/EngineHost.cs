using Zorvan.Engine.Scenes;

namespace Zorvan.Engine;

/// <summary>
/// One running engine: its clock, frame loop, scenes, components and main-thread context. The host made last on
/// a flow (thread or async flow) is <see cref="Current"/>, which lets objects be made with <c>new GameObject()</c>.
/// Its main-thread context is installed while a frame runs, inside <see cref="RunInContext"/>, and for good by
/// <see cref="MakeCurrent"/> or <see cref="Run"/>. Tests make one host each, with a manual clock, and step frames
/// with <see cref="RunFrame"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static readonly AsyncLocal<EngineHost?> CurrentHost = new();

    private readonly Dictionary<Type, object> services = [];
    private readonly SynchronizationContext? previousContext;
    private readonly EngineHost? previousHost;
    private int targetFrameRate = -1;
    private bool disposed;
    private bool frameOpen;

    public EngineHost(TimeProvider? clock = null, EngineOptions? options = null)
    {
        Options = options ?? EngineOptions.Default;
        Clock = clock ?? TimeProvider.System;
        Time = new FrameTime(Clock);
        Loop = new FrameLoop();
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        Lifecycle = new ComponentLifecycle(this);
        Components = new ComponentRegistry(this);
        Scenes = new SceneManager(this);

        previousHost = CurrentHost.Value;
        previousContext = SynchronizationContext.Current;
        CurrentHost.Value = this;
    }

    /// <summary>The host of this flow; throws when none was made.</summary>
    public static EngineHost Current => CurrentHost.Value ??
        throw new InvalidOperationException("No engine host on this thread or flow; make an EngineHost first.");

    public static EngineHost? CurrentOrNull => CurrentHost.Value;

    /// <summary>What the host knows of its product: settings folder, fonts, footstep event.</summary>
    public EngineOptions Options { get; }

    public TimeProvider Clock { get; }

    public FrameTime Time { get; }

    public FrameLoop Loop { get; }

    public SceneManager Scenes { get; }

    public ComponentRegistry Components { get; }

    public MainThreadContext Context { get; }

    /// <summary>Frame-rate cap used by <see cref="Run"/> and by window backends; zero or negative means uncapped.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            if (targetFrameRate == value)
            {
                return;
            }
            targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    /// <summary>The time one frame should take under the cap; zero when uncapped.</summary>
    public TimeSpan TargetFrameInterval => targetFrameRate > 0 ? TimeSpan.FromSeconds(1.0 / targetFrameRate) : TimeSpan.Zero;

    public bool QuitRequested { get; private set; }

    public event Action<int>? TargetFrameRateChanged;

    public event Action? Quitting;

    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>Makes this host the current one of the calling flow and installs its main-thread context.</summary>
    public void MakeCurrent()
    {
        CurrentHost.Value = this;
        Context.MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>
    /// Runs <paramref name="work"/> now with this host's main-thread context installed, so the awaits it starts
    /// resume in this host's frames (tests and window callbacks start async work this way).
    /// </summary>
    public T RunInContext<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var outerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            return work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outerContext);
        }
    }

    public void RunInContext(Action work) => RunInContext(() =>
    {
        work();
        return true;
    });

    /// <summary>Runs one frame: every phase in order, reading the clock once at the start.</summary>
    public void RunFrame()
    {
        UpdateFrame();
        DrawFrame();
    }

    /// <summary>
    /// The first half of a frame, for window backends that update and draw in separate calls: reads the clock and
    /// runs Input to LateUpdate. A frame whose drawing was skipped is closed (EndOfFrame) before the next begins.
    /// </summary>
    public void UpdateFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        WithContext(static host =>
        {
            if (host.frameOpen)
            {
                host.EndFrame();
            }
            host.frameOpen = true;
            host.Time.BeginFrame();
            host.RunPhase(FramePhase.Input);

            host.Loop.Run(FramePhase.Continuations, host.Time, beforeComponents: true);
            host.Context.RunPending();
            host.Loop.Run(FramePhase.Continuations, host.Time, beforeComponents: false);

            host.Loop.Run(FramePhase.Update, host.Time, beforeComponents: true);
            host.Lifecycle.RunStarts();
            host.Lifecycle.RunUpdates();
            host.Loop.Run(FramePhase.Update, host.Time, beforeComponents: false);

            host.RunPhase(FramePhase.Tweens);
            host.RunPhase(FramePhase.Physics);

            host.Loop.Run(FramePhase.LateUpdate, host.Time, beforeComponents: true);
            host.Lifecycle.RunLateUpdates();
            host.Loop.Run(FramePhase.LateUpdate, host.Time, beforeComponents: false);
        });
    }

    /// <summary>The second half of a frame: Draw, then the end-of-frame destruction. Does nothing without an open frame.</summary>
    public void DrawFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!frameOpen)
        {
            return;
        }
        WithContext(static host =>
        {
            host.RunPhase(FramePhase.Draw);
            host.EndFrame();
        });
    }

    /// <summary>Runs frames on the calling thread, paced by the frame-rate cap, until cancelled or quit is requested.</summary>
    public void Run(CancellationToken cancellationToken)
    {
        MakeCurrent();
        while (!cancellationToken.IsCancellationRequested && !QuitRequested)
        {
            var start = Clock.GetTimestamp();
            RunFrame();
            var remaining = TargetFrameInterval - Clock.GetElapsedTime(start);
            if (remaining > TimeSpan.Zero)
            {
                cancellationToken.WaitHandle.WaitOne(remaining);
            }
        }
    }

    public void RequestQuit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>The module object of type <typeparamref name="T"/> of this host, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAddService<T>(Func<EngineHost, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    public bool TryGetService<T>(out T service) where T : class
    {
        var found = services.TryGetValue(typeof(T), out var existing);
        service = found ? (T)existing! : null!;
        return found;
    }

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Unloads every scene and gives the flow back its previous host and context.</summary>
    /// <summary>
    /// Ends the game's objects while the devices they use still exist: unloads every scene now (so their OnDisable
    /// and OnDestroy run) and closes the audio. A window calls it before it lets go of its sound device and GPU;
    /// <see cref="Dispose"/> still ends the host.
    /// </summary>
    public void Shutdown()
    {
        if (disposed)
        {
            return;
        }
        WithContext(static host => host.Scenes.UnloadAllNow());
        if (TryGetService<Audio.AudioModule>(out var audio))
        {
            audio.Dispose();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        Scenes.UnloadAllNow();
        disposed = true;
        if (ReferenceEquals(CurrentHost.Value, this))
        {
            CurrentHost.Value = previousHost;
        }
        if (ReferenceEquals(SynchronizationContext.Current, Context))
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void EndFrame()
    {
        frameOpen = false;
        Lifecycle.ProcessDestroyQueue();
        RunPhase(FramePhase.EndOfFrame);
    }

    private void WithContext(Action<EngineHost> work)
    {
        var outerContext = SynchronizationContext.Current;
        var swap = !ReferenceEquals(outerContext, Context);
        if (swap)
        {
            SynchronizationContext.SetSynchronizationContext(Context);
        }
        try
        {
            work(this);
        }
        finally
        {
            if (swap)
            {
                SynchronizationContext.SetSynchronizationContext(outerContext);
            }
        }
    }

    private void RunPhase(FramePhase phase)
    {
        Loop.Run(phase, Time, beforeComponents: true);
        Loop.Run(phase, Time, beforeComponents: false);
    }
}
