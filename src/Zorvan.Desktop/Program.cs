using Zorvan.Desktop;

// The game's entry point: the engine, the window and, for now, the placeholder scene.
var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}
return DesktopApp.Run(options);
