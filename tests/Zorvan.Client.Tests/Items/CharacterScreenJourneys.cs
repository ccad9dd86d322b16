using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.Shared.Nakama;
using static Zorvan.Client.Tests.Items.ItemScreenJourneys;

namespace Zorvan.Client.Tests.Items;

/// <summary>The ways into the character screen and the waits on it, shared by its tests.</summary>
internal static class CharacterScreenJourneys
{
    public static CharacterScene OpenCharacterScreen(ScreenTestGame game)
    {
        game.Click(ReadyMainMenu(game).HeroButton);
        game.RunUntil(() => game.Find<CharacterScene>() is { Setup.IsCompleted: true } scene && IsSettled(scene) && scene.CurrentState == CharacterSceneState.Status && game.IsUncovered, "The character screen");
        return game.Find<CharacterScene>()!;
    }

    /// <summary>No operation of the screen, its grid, its bar or its popup is still running.</summary>
    public static bool IsSettled(CharacterScene scene) =>
        scene.IsIdle && scene.CharacterPanel?.InventoryPanel is { } grid
        && grid.LastCategoryBuild is null or { IsCompleted: true }
        && grid.LastDisplay is null or { IsCompleted: true }
        && grid.LastHold is null or { IsCompleted: true };

    public static void Settle(ScreenTestGame game, CharacterScene scene, string what) => game.RunUntil(() => IsSettled(scene), what);

    public static void Tab(ScreenTestGame game, CharacterScene scene, int index, string what)
    {
        game.Driver.Click(scene.CharacterPanel!.MainTabGroup!.Tabs[index].GameObject);
        Settle(game, scene, what);
    }

    public static void SelectCharacter(ScreenTestGame game, CharacterScene scene, string characterId)
    {
        var slot = scene.CharacterPanel!.SelectCharacterPanel!.CharacterSlots.Single(s => s.CharacterId == characterId);
        game.Driver.Click(slot.GameObject);
        Settle(game, scene, "Selecting " + characterId);
        Assert.Equal(characterId, scene.SelectedCharacterId);
    }

    public static void PressAction(ScreenTestGame game, CharacterScene scene, string what)
    {
        game.Click(scene.CharacterPanel!.ActionButton);
        Settle(game, scene, what);
    }

    /// <summary>Taps the shown cell of one item instance.</summary>
    public static void TapInstance(ScreenTestGame game, CharacterScene scene, string instanceId)
    {
        var grid = scene.CharacterPanel!.InventoryPanel!;
        game.Driver.Click(grid.InventorySlotGUIList.Single(c => c.ItemInstanceId == instanceId).GameObject);
        Settle(game, scene, "Tapping " + instanceId);
    }

    /// <summary>Adds owned copies of items to the player record through the developer call and takes the record in.</summary>
    public static string[] GiveItems(ScreenTestGame game, params string[] itemIds)
    {
        var record = ServerRecord(game);
        var given = itemIds.Select(id => new ItemInfo { ItemId = id, InstanceId = "given-" + Guid.NewGuid().ToString("N"), Amount = 1 }).ToArray();
        record.Items!.AddRange(given);
        WriteRecord(game, record);
        return [.. given.Select(i => i.InstanceId!)];
    }

    /// <summary>Overwrites the player record on the server, behind the screen's back, then takes it into the save.</summary>
    public static void WriteRecord(ScreenTestGame game, PlayerInfo record, bool takeIn = true)
    {
        game.Await(() => game.Backend.RpcCheatSetStorage(new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = game.Backend.Session!.UserId, Value = NakamaJson.Serialize(record),
        }));
        if (takeIn)
        {
            game.Game.SaveManager.ReceivePlayerInfoData(ServerRecord(game));
        }
    }

    public static PlayerInfo ServerRecord(ScreenTestGame game) =>
        game.Await(() => game.Backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;

    /// <summary>What the 3D model shows in a slot now.</summary>
    public static string? ShownOnModel(CharacterScene scene, EquipmentSlotId slot) =>
        scene.AvatarModelDisplayController!.AvatarController!.EquipmentDict?.GetValueOrDefault(slot);
}
