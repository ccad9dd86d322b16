#if DEVELOPER_TOOLS
using Zorvan.Engine;

namespace Zorvan.Client.Cheat;

/// <summary>Builds the cheat panel in code: the shop's door, the three currency inputs with their apply button, and the character part.</summary>
internal static class CheatPanelBuilder
{
    private const int SortingOrder = 900;

    public static void Build(CheatManager console)
    {
        var canvas = UiFactory.Canvas("CheatCanvas", SortingOrder, console.Transform);
        var panel = UiFactory.Panel("CheatPanel", canvas.Transform, DeveloperWidgets.PanelColor);
        panel.RectTransform.Place(0, 0, 720, 600);
        var root = panel.Transform;
        DeveloperWidgets.Label("Title", root, "Cheat console", -120, 250, 420, 44, 28);
        console.shopButton = DeveloperWidgets.Button("Shop", root, "Shop", 250, 250, 160, 48);

        var currency = console.cheatItem.cheatCurrency;
        DeveloperWidgets.Label("CurrencyLabel", root, "currency01 / currency02 / currency03", -100, 110, 460);
        currency.curInput01 = DeveloperWidgets.Field("Currency01", root, -230, 55, 190);
        currency.curInput02 = DeveloperWidgets.Field("Currency02", root, -30, 55, 190);
        currency.curInput03 = DeveloperWidgets.Field("Currency03", root, 170, 55, 190);
        currency.SetCheatButton = DeveloperWidgets.Button("SetWallet", root, "Set wallet", 0, -10, 240);

        var character = console.cheatCharacter;
        DeveloperWidgets.Label("CharacterLabel", root, "character id", -100, -70, 460);
        character.characterIdInput = DeveloperWidgets.Field("CharacterId", root, -130, -125, 390);
        character.btnAddCharacterId = DeveloperWidgets.Button("AddCharacter", root, "Add", 170, -125, 190);
        character.btnUnlockallCharacter = DeveloperWidgets.Button("UnlockAll", root, "Unlock all characters", 0, -185, 320);

        // Test outfits written over the current character's equipment.
        var outfits = panel.GameObject.AddComponent<Items.TestAvatarUI>();
        DeveloperWidgets.Label("OutfitLabel", root, "test outfits", -100, -225, 460);
        outfits.ButtonReset = DeveloperWidgets.Button("OutfitReset", root, "Bare", -255, -270, 150);
        outfits.ButtonAvatar1 = DeveloperWidgets.Button("Outfit1", root, "Outfit 1", -85, -270, 150);
        outfits.ButtonAvatar2 = DeveloperWidgets.Button("Outfit2", root, "Outfit 2", 85, -270, 150);
        outfits.ButtonAvatar3 = DeveloperWidgets.Button("Outfit3", root, "Outfit 3", 255, -270, 150);
        console.TestAvatarUI = outfits;
        console.cheatPanel = panel.GameObject;
    }
}
#endif
