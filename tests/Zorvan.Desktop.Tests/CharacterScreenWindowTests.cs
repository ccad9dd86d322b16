using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The character screen in a real 1280 x 720 window against the local back end in the same process: a new player
/// with a few items looks at its own and at a locked character, tries a costume on, opens Accessory and holds an item
/// for its popup, in Thai and English; each view is saved and checked by its pixels.
/// </summary>
public class CharacterScreenWindowTests
{
    private static readonly string[] Pictures =
    [
        "character-status-th.png", "character-status-en.png", "character-locked-th.png", "character-locked-en.png",
        "character-costume-th.png", "character-costume-en.png", "character-accessory-th.png", "character-accessory-en.png",
        "character-popup-th.png", "character-popup-en.png", "character-popup-worn-en.png",
    ];

    [WindowFact]
    public void The_character_screen_draws_its_states_and_popup_in_Thai_and_English() =>
        WindowProcess.Run<CharacterScreenWindowTests>(nameof(Journey));

    public void Journey()
    {
        using var journey = WindowJourney.Begin("character", Pictures);
        // The main menu's first-run banner would stand over the hero button.
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new Probe(journey.Engine, journey.Paths);
        journey.StartGame(probe);

        var failure = journey.RunWindow("character screen window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The journey stopped at {probe.Where}: " + journey.LastLines());
        foreach (var path in journey.Paths) Assert.True(File.Exists(path), path);
        CheckPictures(journey.Paths.Select(p => Texture.Decode(File.ReadAllBytes(p), p)).ToArray());
    }

    private static void CheckPictures(Texture[] pictures)
    {
        Assert.All(pictures, p => Assert.Equal((1280, 720), (p.Width, p.Height)));
        var (status, locked, costume, accessory, popup, worn) = (pictures[0], pictures[2], pictures[4], pictures[6], pictures[8], pictures[10]);
        // Status of the current character: no button; of a locked one: the orange "unlock" button.
        var unlock = At(locked, 1000, 660);
        Assert.True(unlock.R > 0.8f && unlock.R > unlock.G + 0.1f && unlock.B < 0.4f, $"the unlock button is orange: {unlock}");
        Assert.True(At(status, 1000, 660).B > At(status, 1000, 660).R, "no button over the backdrop for the current character");
        // The list: the owned character's light card beside the shaded, locked ones.
        Assert.True(Brightness(At(status, 176, 140)) < Brightness(At(status, 52, 140)) - 0.2f, "a locked character is shaded");
        // The jacket tried on: the model's body turns green; the button offers "equip" in green.
        var body = At(costume, 470, 470);
        Assert.True(body.G > body.R + 0.1f, $"the jacket is on the model: {body}");
        var bareBody = At(status, 470, 470);
        Assert.False(bareBody.G > bareBody.R + 0.1f, $"the model wears no jacket in Status: {bareBody}");
        var equip = At(costume, 1000, 660);
        Assert.True(equip.G > equip.R + 0.3f && equip.G > equip.B, $"the equip button is green: {equip}");
        // Accessory: its first sub-category button is lit.
        var head = At(accessory, 677, 210);
        Assert.True(head.R > 0.8f && head.B < 0.5f, $"the shown sub-category is lit: {head}");
        // The popup: its light card over the dimmed screen.
        Assert.True(IsLight(At(popup, 960, 250)), "the popup's card is light");
        Assert.True(Brightness(At(popup, 1100, 680)) < Brightness(At(costume, 1100, 680)) - 0.02f, "the screen is dimmed behind the popup");
        // The popup stands beside the model: the jacket put on with its button shows on the model, dimmed under the scrim.
        Assert.True(IsLight(At(worn, 960, 250)), "the popup stays open after its button");
        var wornBody = At(worn, 470, 470);
        Assert.True(IsDimmedJacket(wornBody), $"the jacket is on the model beside the popup: {wornBody}");
        var bareUnder = At(popup, 470, 470);
        // The idle sway brings the white belly or the pink body under the point: either way not the jacket's green.
        Assert.False(IsDimmedJacket(bareUnder), $"before its button the model beside the popup wears no jacket: {bareUnder}");

        // The jacket's green as it shows under the popup's scrim.
        static bool IsDimmedJacket(Color colour) => colour.G > colour.R + 0.05f && colour.G > colour.B;
    }

    private static Color At(Texture picture, int x, int y) => PictureColours.Average(picture, new System.Numerics.Vector3(x, y, 0));

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    private static bool IsLight(Color c) => c.R > 0.75f && c.G > 0.75f && c.B > 0.75f;

    /// <summary>Walks the road one step at a time: each step waits for its screen to settle, acts, and saves where asked.</summary>
    private sealed class Probe(EngineHost engine, string[] paths) : WindowScript(engine, paths, 12000)
    {
        protected override IEnumerable<WindowStep> Steps() =>
            [
                .. NewGuest("dresser"),
                On("GiveItems", g => Find<MainGameScene>() is { IsReady: true } && Uncovered(g) && Since > 20, (g, d) => Pending = GiveItems(g)),
                On("OpenCharacterScreen", g => Pending is { IsCompleted: true }, (g, d) => d.Click(Find<MainGameScene>()!.HeroButton!.GameObject)),
                On("SaveStatus", g => Settled() && Scene()!.CurrentState == CharacterSceneState.Status && Uncovered(g), (g, d) =>
                {
                    Save(0);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                }),
                On("SaveStatusInEnglish", g => Since > 20, (g, d) =>
                {
                    Save(1);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
                    d.Click(Slot("cha0002").GameObject);
                }),
                On("SaveLocked", g => Settled(), (g, d) =>
                {
                    Save(2);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                }),
                On("SaveLockedInEnglish", g => Since > 20, (g, d) =>
                {
                    Save(3);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
                    d.Click(Slot("cha0001").GameObject);
                }),
                On("OpenCostumeTab", g => Settled(), (g, d) => d.Click(Tabs()[1].GameObject)),
                On("OpenSecondSubCategory", g => Settled(), (g, d) => d.Click(Grid().SubCategoryButtonList[1].GameObject)),
                On("TryOnJacket", g => Settled(), (g, d) => d.Click(Cell("cup0002").GameObject)),
                On("SaveCostume", g => Settled() && Scene()!.IsPreview, (g, d) =>
                {
                    Save(4);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                }),
                On("SaveCostumeInEnglish", g => Since > 20, (g, d) =>
                {
                    Save(5);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
                    d.Click(Tabs()[2].GameObject);
                }),
                On("SaveAccessory", g => Settled(), (g, d) =>
                {
                    Save(6);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                }),
                On("SaveAccessoryInEnglish", g => Since > 20, (g, d) =>
                {
                    Save(7);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
                    d.Click(Tabs()[1].GameObject);
                }),
                On("OpenSecondSubCategoryAgain", g => Settled(), (g, d) => d.Click(Grid().SubCategoryButtonList[1].GameObject)),
                On("HoldJacket", g => Settled(), (g, d) =>
                {
                    d.Press(d.ScreenCenterOf(Cell("cup0002").GameObject));
                    Pending = Frames.Delay(0.4f);
                }),
                On("ReleaseJacket", g => Pending is { IsCompleted: true }, (g, d) => d.Release(d.ScreenCenterOf(Cell("cup0002").GameObject))),
                On("SavePopup", g => g.ItemDetailManager is { IsShow: true, Panel.Filling.IsCompleted: true } && Settled() && Since > 120, (g, d) =>
                {
                    Save(8);
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                }),
                On("PutOnJacket", g => Since > 20, (g, d) =>
                {
                    Save(9);
                    d.Click(g.ItemDetailManager.Panel!.ActionButton!.GameObject);
                }),
                On("SaveWorn", g => Settled() && g.ItemDetailManager is { IsShow: true, Panel: { } panel } && panel.ButtonText!.Value == g.LocalizationManager.GetLocalization("unequip")
                    && Scene()!.AvatarModelDisplayController!.AvatarController!.EquipmentDict?.GetValueOrDefault(EquipmentSlotId.EquipmentSlotIdUpper) == "cup0002" && Since > 60,
                    (g, d) => Save(10)),
            ];

        private CharacterScene? Scene() => Find<CharacterScene>();

        private bool Settled() =>
            Since > 20 && Scene() is { Setup.IsCompleted: true, IsIdle: true, CharacterPanel.InventoryPanel: { } grid }
            && grid.LastCategoryBuild is null or { IsCompleted: true } && grid.LastDisplay is null or { IsCompleted: true } && grid.LastHold is null or { IsCompleted: true };

        private IReadOnlyList<Tab> Tabs() => Scene()!.CharacterPanel!.MainTabGroup!.Tabs;

        private CharacterInventoryPanel Grid() => Scene()!.CharacterPanel!.InventoryPanel!;

        private CharacterSelectSlot Slot(string id) => Scene()!.CharacterPanel!.SelectCharacterPanel!.CharacterSlots.Single(s => s.CharacterId == id);

        private BaseInventorySlot Cell(string itemId) => Grid().InventorySlotGUIList.First(c => c.ItemPrototypeId == itemId);

        /// <summary>A shirt, a second hair and a hat written into the new player's record through the developer call.</summary>
        private static async Task GiveItems(GameManager game)
        {
            var backend = game.NakamaService;
            var record = (await backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;
            foreach (var id in new[] { "cup0002", "ahr0001", "chd0001" })
            {
                record.Items!.Add(new ItemInfo { ItemId = id, InstanceId = "given-" + Guid.NewGuid().ToString("N"), Amount = 1 });
            }

            await backend.RpcCheatSetStorage(new CheatSetStorageRequest
            {
                Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = backend.Session!.UserId, Value = NakamaJson.Serialize(record),
            });
            game.SaveManager.ReceivePlayerInfoData(await backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo));
        }
    }
}
