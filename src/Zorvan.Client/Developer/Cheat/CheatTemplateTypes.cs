#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Cheat;

/// <summary>The cheat console as its template names it: the panel, the shop's door, the wallet and the character parts, the test outfits.</summary>
public static class CheatTemplateTypes
{
    public const string ConsoleAddress = "Ui/Developer/CheatConsole";

    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<CheatManager>("CheatManager")
            .Reference<GameObject>("panel", (c, r) => c.cheatPanel = r)
            .Reference<Button>("shopButton", (c, r) => c.shopButton = r)
            .Reference<Button>("leaderboardButton", (c, r) => c.leaderboardButton = r)
            .Reference<InputField>("currency01", (c, r) => c.cheatItem.cheatCurrency.curInput01 = r)
            .Reference<InputField>("currency02", (c, r) => c.cheatItem.cheatCurrency.curInput02 = r)
            .Reference<InputField>("currency03", (c, r) => c.cheatItem.cheatCurrency.curInput03 = r)
            .Reference<Button>("setWallet", (c, r) => c.cheatItem.cheatCurrency.SetCheatButton = r)
            .Reference<InputField>("characterId", (c, r) => c.cheatCharacter.characterIdInput = r)
            .Reference<Button>("addCharacter", (c, r) => c.cheatCharacter.btnAddCharacterId = r)
            .Reference<Button>("unlockAll", (c, r) => c.cheatCharacter.btnUnlockallCharacter = r)
            .Reference<Developer.TestAvatarUI>("testOutfits", (c, r) => c.TestAvatarUI = r, required: false);
        types.Register<Developer.TestAvatarUI>("TestAvatarUI")
            .Reference<Button>("reset", (c, r) => c.ButtonReset = r)
            .Reference<Button>("outfit1", (c, r) => c.ButtonAvatar1 = r)
            .Reference<Button>("outfit2", (c, r) => c.ButtonAvatar2 = r)
            .Reference<Button>("outfit3", (c, r) => c.ButtonAvatar3 = r);
    }
}
#endif
