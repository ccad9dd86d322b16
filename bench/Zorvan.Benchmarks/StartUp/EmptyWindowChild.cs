using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zorvan.Benchmarks.StartUp;

/// <summary>
/// The reference for the start-up: an empty MonoGame window of the game's size that clears and presents one frame,
/// says so on its output and closes. Run as its own process by <see cref="StartUpBenchmark"/>.
/// </summary>
internal sealed class EmptyWindowChild : Game
{
    public const string Flag = "--empty-window";
    public const string FirstFrameLine = "empty window: first frame presented";
    private readonly GraphicsDeviceManager graphics;
    private bool presented;

    private EmptyWindowChild() =>
        graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, GraphicsProfile = GraphicsProfile.HiDef };

    public static int RunOnce()
    {
        using var window = new EmptyWindowChild();
        window.Run();
        return 0;
    }

    protected override void Update(GameTime gameTime)
    {
        // The tick after the first draw: that frame has been presented.
        if (presented)
        {
            Console.WriteLine(FirstFrameLine);
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        presented = true;
    }
}
