/*
 * Builds a save manager, an equipment manager and user data over a small in-memory master data,
 * without a running game. Tests feed server answers to Save and read the results from Save and
 * UserData; the static helpers make the records for those answers.
 */
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Core;

/// <summary>Player data over a small master data: one character "cha0001" and two hats and a coat.</summary>
internal sealed class PlayerDataFixture
{
    /// <summary>
    /// The expected sums are built on these: a hat and a coat give a speed of 10 + 1 + 1 = 12 and a
    /// control of 4 - 0.5 - 0.5 = 3.
    /// </summary>
    public const float BaseSpeed = 10f;
    public const float BaseControl = 4f;

    public PlayerDataFixture()
    {
        GameData = new GameDataManager(() => null);
        GameData.MasterDataContainer.CharacterProtoTypes = new()
        {
            ["cha0001"] = new CharacterPrototype { Id = "cha0001", Status = Stats(BaseSpeed, 0, BaseControl) },
            ["cha0002"] = new CharacterPrototype { Id = "cha0002", Status = Stats(7, 0, 7) },
        };
        GameData.MasterDataContainer.ItemPrototypes = new()
        {
            ["chd0001"] = new ItemPrototype { Id = "chd0001", Status = Stats(1, 0, -0.5f) },
            ["cup0001"] = new ItemPrototype { Id = "cup0001", Status = Stats(1, 0, -0.5f) },
            ["cse0001"] = new ItemPrototype { Id = "cse0001", Status = Stats(0, 3, 0) },
        };
        // The two refer to each other, as in the application object.
        Save = new SaveManager(GameData, () => UserData, () => Equip!);
        // Save is built while Equip is still null. This works because the lambdas read the
        // properties when called, so the constructors must not call them.
        Equip = new ItemEquipManager(() => Save);
    }

    public GameDataManager GameData { get; }

    public NakamaUserData UserData { get; } = new();

    public SaveManager Save { get; }

    public ItemEquipManager Equip { get; }

    public static Status Stats(float speed, float acceleration, float control) =>
        new() { Base = new BaseStatus { MaxSpeed = speed, Acceleration = acceleration, Control = control } };

    public static ItemInfo Item(string instanceId, string itemId, int amount) =>
        new() { InstanceId = instanceId, ItemId = itemId, Amount = amount };

    public static PlayerCharacterInfo Character(string id, PlayerEquipmentsInfo? equipments = null) =>
        new() { CharacterId = id, Equipments = equipments ?? new PlayerEquipmentsInfo() };
}
