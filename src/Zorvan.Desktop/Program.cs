using Zorvan.Desktop;

// The game's entry point. Without a switch it plays the game; --placeholder, --ui-demo, --ui-icons, --backend-test and
// --chat-sample open the engine's placeholder scene, the widget demo, the icon and label sheet, the back-end test
// scene and the sample chat scene instead; --developer-scene NAME opens one of the game's developer scenes by name.
// Every engine host of this process knows the game's settings folder, fonts and footstep event.
ClientEngineOptions.Install();
var uiDemo = UiDemoScene.TakeSwitch(ref args);
var uiIcons = IconTextScene.TakeSwitch(ref args);
var backendTest = BackendTestScene.TakeSwitch(ref args);
var chatSample = ChatSampleScene.TakeSwitch(ref args);
var developerScene = DeveloperScene.TakeSwitch(ref args, out var developerSceneError);
if (developerSceneError is not null)
{
    Console.Error.WriteLine(developerSceneError);
    return 2;
}
var placeholder = args.Contains("--placeholder");
args = [.. args.Where(a => a is not "--placeholder" and not "--game")];
var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}
return developerScene is not null ? DeveloperScene.Run(developerScene, options)
    : backendTest ? BackendTestScene.Run(options)
    : chatSample ? ChatSampleScene.Run(options)
    : uiDemo ? UiDemoScene.Run(options)
    : uiIcons ? IconTextScene.Run(options)
    : placeholder ? DesktopApp.Run(options)
    : GameApp.Run(options);
