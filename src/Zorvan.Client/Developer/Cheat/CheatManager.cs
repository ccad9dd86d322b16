using Zorvan.Engine;

namespace Zorvan.Client.Cheat;

/// <summary>
/// The developer cheat console of the start-up scene. Builds without developer tools keep only this inert shell,
/// so the application object compiles the same while the panel and its developer calls are not in the program.
/// </summary>
public partial class CheatManager : Behaviour
{
    private bool isCheatEnable = true;

    public bool IsEnabled => isCheatEnable;

    public void EnableCheat(bool value)
    {
        isCheatEnable = value;
        if (value)
            return;
        GameObject.SetActive(false);
        Enabled = false;
    }
}
