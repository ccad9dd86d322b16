using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>
/// Stand-in for the remote-content updater until it lands: it behaves as the Local environment does, with the
/// built-in content and no update, ending the step as every environment does (1 s, fade out, no bar).
/// </summary>
public class AddressableAssetsManager : Behaviour
{
    public Task InitializeAsync()
    {
        PlatformLog.Info("AddressableAssetsManager stand-in: built-in content only");
        return Task.CompletedTask;
    }

    public async Task CheckAddressableUpdateAsync()
    {
        var navigator = GameManager.Instance?.SceneNavigator ?? throw new InvalidOperationException("No navigator to fade with.");
        await Frames.Delay(1);
        await navigator.FadeOutAsync();
        navigator.CloseLoadingBar();
    }
}
