using Zorvan.Desktop;

// The game's entry point: the engine, the window and, for now, the placeholder scene.
var uiDemo = UiDemoScene.TakeSwitch(ref args);
var backendTest = BackendTestScene.TakeSwitch(ref args);
var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}
return backendTest ? BackendTestScene.Run(options) : uiDemo ? UiDemoScene.Run(options) : DesktopApp.Run(options);
