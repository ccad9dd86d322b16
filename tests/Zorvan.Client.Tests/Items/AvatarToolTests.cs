/*
 * Checks two tools that put outfits on avatars without the normal game flow. The first test writes
 * outfits through TestAvatarUI to the local backend and reads the stored player record back after
 * each write. The second needs no backend: it installs rendering and content on a bare host, opens
 * the example scene by name and clicks its buttons, waiting in real time for the models.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Shared.Nakama;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Client.Tests.Items;

/// <summary>The developer tools for avatar content: the console's test outfits and the stand-alone avatar scene.</summary>
public sealed class AvatarToolTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void A_test_outfit_dresses_the_current_character_in_owned_instances_and_the_bare_one_empties_it()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var record = Record(game);
        // Trousers and boots are added to the items, but no tail, so that one outfit covers both
        // an owned and an unowned piece.
        record.Items!.Add(new ItemInfo { ItemId = "clw0002", InstanceId = "trousers", Amount = 1 });
        record.Items.Add(new ItemInfo { ItemId = "cse0002", InstanceId = "boots", Amount = 1 });
        // The outfit does not include a head piece. This value shows whether a write merges into
        // the stored equipment or replaces it; the null Head asserted later means it is replaced.
        record.Characters!["cha0001"].Equipments = new PlayerEquipmentsInfo { Head = "kept-out" };
        // Stores the whole edited record under the player's own id, so the tool finds these items
        // on the server when it looks for owned instances.
        game.Run(() => game.Service.RpcCheatSetStorage(new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = game.Service.Session!.UserId, Value = NakamaJson.Serialize(record),
        }));
        var tool = new GameObject(game.Host, "Outfits", typeof(TestAvatarUI)).GetComponent<TestAvatarUI>()!;
        tool.Backend = game.Service;

        // The second outfit: trousers, boots and a tail; the tail is not owned, so its slot stays empty.
        game.Run(() => tool.WriteOutfitAsync(TestAvatarUI.Outfit(1)));
        // Read from storage again, not from the edited local record. Slots hold instance ids such
        // as "trousers", not item ids such as "clw0002", and slots without an owned piece hold an
        // empty string.
        var worn = Record(game).Characters!["cha0001"].Equipments!;
        Assert.Equal(("", "", "trousers", "boots", ""), (worn.Hair, worn.Upper, worn.Lower, worn.Shoes, worn.Tail));
        Assert.Null(worn.Head);

        // Starts from the outfit just written, so trousers and boots must really be taken off for
        // the five slots to be empty.
        game.Run(() => tool.WriteOutfitAsync(TestAvatarUI.Bare()));
        worn = Record(game).Characters!["cha0001"].Equipments!;
        Assert.All(new[] { worn.Hair, worn.Upper, worn.Lower, worn.Shoes, worn.Tail }, slot => Assert.Equal("", slot));
    }

    [Fact]
    public void The_example_scene_opens_by_address_and_dresses_its_avatar_in_each_outfit()
    {
        using var test = new TestHost();
        // The installs and registrations come before LoadScene, because the scene is found by its
        // name in the catalog that RegisterDeveloperScenes fills.
        RenderSystem.Install(test.Host, new NullRenderBackend());
        MediaContent.Install(test.Host, MediaContent.Locate()!);
        Zorvan.Client.Screens.ScreenContent.Install(test.Host, MediaContent.Locate());
        ClientScreens.RegisterTemplates(ContentCatalog.Of(test.Host));
        ClientScreens.RegisterDeveloperScenes(ContentCatalog.Of(test.Host));
        test.Host.Scenes.LoadScene(ExampleAvatarScene.SceneName);
        ExampleAvatarScene? scene = null;
        // The condition also stores the component it finds, so scene is set once the wait ends.
        // Until the scene has loaded, the list is missing or empty and the result stays null.
        test.RunUntil(() => (scene = test.Host.Components.Of<ExampleAvatarScene>() is { Count: > 0 } found ? found[0] : null) is not null);
        test.Step();
        test.Step();
        Assert.Equal(60, test.Host.TargetFrameRate);
        var driver = new Zorvan.Engine.UI.UiTestDriver(test.Ui);

        driver.Click(scene!.LoadAvatar3!.GameObject);
        Assert.NotNull(scene.LastLoad);
        // Loading goes on across frames after the click, so the task that the scene exposes is
        // polled while frames run. The outfit is read only after it completes.
        WaitReal(test, () => scene.LastLoad is { IsCompleted: true });
        Assert.True(scene.LastLoad!.IsCompleted, string.Join(" | ", test.LogSink.Entries.TakeLast(10).Select(e => e.Message)));
        var avatar = scene.Preview!.AvatarController!;
        Assert.True(ExampleAvatarScene.CharacterId == avatar.CharacterId, string.Join(" | ", test.Errors));
        Assert.Equal("cup0002", avatar.EquipmentDict![Slot.EquipmentSlotIdUpper]);
        Assert.Equal("clw0002", avatar.EquipmentDict[Slot.EquipmentSlotIdLower]);

        driver.Click(scene.ResetAvatar!.GameObject);
        WaitReal(test, () => scene.LastLoad is { IsCompleted: true });
        // Checks only that the coat from the third outfit is gone, without fixing which part takes
        // its place.
        Assert.NotEqual("cup0002", avatar.EquipmentDict![Slot.EquipmentSlotIdUpper]);
        Assert.Empty(test.Errors);
    }

    /// <summary>Steps frames while the models decode off the main thread, up to a real-time limit.</summary>
    private static void WaitReal(TestHost test, Func<bool> condition)
    {
        // The limit uses the wall clock, because decoding on other threads does not follow the
        // host's simulated time. The one millisecond sleep in the loop leaves those threads room
        // to work between frames.
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The avatar did not load in time: " + string.Join(" | ", test.Errors));
            test.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Reads the player record from the server on each call, so a result fetched before a write
    /// does not show that write.
    /// </summary>
    private static PlayerInfo Record(TestGame game) =>
        game.Run(() => game.Service.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;
}
