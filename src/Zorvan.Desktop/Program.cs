using Zorvan.Desktop;

// The game's entry point: the engine, the window and, for now, the placeholder scene.
var uiDemo = UiDemoScene.TakeSwitch(ref args);
var backendTest = BackendTestScene.TakeSwitch(ref args);
var game = args.Contains("--game");
args = [.. args.Where(a => a != "--game")];
var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}
return backendTest ? BackendTestScene.Run(options) : uiDemo ? UiDemoScene.Run(options) : game ? RunGame(options) : DesktopApp.Run(options);

// The game itself (--game): "Main" runs its start-up in a window with pointer input.
static int RunGame(DesktopOptions options)
{
    using var engine = new Zorvan.Engine.EngineHost();
    var settings = Zorvan.Client.NakamaSettings.FromEnvironment();
    var servers = LocalServers.Start(settings);
    if (Zorvan.Client.MediaContent.Locate() is { } media) Zorvan.Client.MediaContent.Install(engine, media);
    var capture = options.ScreenshotPath is { } path ? new ScreenshotCapture(engine, path, options.Frames) : null;
    if (capture is not null) engine.Loop.Register(Zorvan.Engine.FramePhase.EndOfFrame, capture);
    Zorvan.Client.GameBootstrap.Start(engine).NakamaService.Settings = settings;
    var failure = Zorvan.Engine.MonoGame.MonoGameHost.RunWindow(engine, new Zorvan.Engine.MonoGame.HostOptions(),
        window => Zorvan.Engine.MonoGame.UiInputBridge.Attach(window, engine));
    if (failure is not null) Console.Error.WriteLine($"The window could not open: {failure}");
    // Off the engine's main-thread context, which nobody pumps once the window has closed.
    Task.Run(() => servers.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    return failure is not null ? 3 : capture is { Saved: false } ? 1 : 0;
}
