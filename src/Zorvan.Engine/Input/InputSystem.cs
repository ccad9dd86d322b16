namespace Zorvan.Engine.Input;

/// <summary>
/// The devices and the input-action assets of one engine host. In the frame's input phase the platform backend fills
/// the devices first (it registers with a lower order) and then every asset made here is updated.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly List<WeakReference<InputActionAsset>> assets = [];

    private InputSystem(EngineHost host) => host.Loop.Register(FramePhase.Input, this);

    public InputDevices Devices { get; } = new();

    public static InputSystem Of(EngineHost host) => host.GetOrAddService(h => new InputSystem(h));

    /// <summary>Reads an asset against this host's devices; its warnings go to the log.</summary>
    public InputActionAsset Load(string json)
    {
        var asset = InputActionAsset.FromJson(json, Devices, Log.Warning);
        assets.Add(new WeakReference<InputActionAsset>(asset));
        return asset;
    }

    public void Run(FramePhase phase, FrameTime time)
    {
        for (var i = assets.Count - 1; i >= 0; i--)
        {
            if (assets[i].TryGetTarget(out var asset))
                asset.Update();
            else
                assets.RemoveAt(i);
        }
    }
}
