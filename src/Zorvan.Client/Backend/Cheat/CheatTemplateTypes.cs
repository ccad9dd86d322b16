#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Cheat;

/// <summary>The cheat console as its template names it: the panel, the shop's door, the wallet and the character parts.</summary>
public static class CheatTemplateTypes
{
    public const string ConsoleAddress = "Ui/Developer/CheatConsole";

    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<CheatManager>("CheatManager")
            .Reference<GameObject>("panel", (c, r) => c.cheatPanel = r)
            .Reference<Button>("shopButton", (c, r) => c.shopButton = r)
            .Reference<InputField>("currency01", (c, r) => c.cheatItem.cheatCurrency.curInput01 = r)
            .Reference<InputField>("currency02", (c, r) => c.cheatItem.cheatCurrency.curInput02 = r)
            .Reference<InputField>("currency03", (c, r) => c.cheatItem.cheatCurrency.curInput03 = r)
            .Reference<Button>("setWallet", (c, r) => c.cheatItem.cheatCurrency.SetCheatButton = r)
            .Reference<InputField>("characterId", (c, r) => c.cheatCharacter.characterIdInput = r)
            .Reference<Button>("addCharacter", (c, r) => c.cheatCharacter.btnAddCharacterId = r)
            .Reference<Button>("unlockAll", (c, r) => c.cheatCharacter.btnUnlockallCharacter = r);
    }
}
#endif
