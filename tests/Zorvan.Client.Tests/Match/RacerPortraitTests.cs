using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Match;

/// <summary>The racers' pictures on the race screen, in the ranking and on the progress bar: each racer's own character.</summary>
public class RacerPortraitTests
{
    /// <summary>A first character picked as the first-character screen does: the account's picture names it, then the record is made.</summary>
    private static void PickFirstCharacter(MatchTestClient player, string characterId)
    {
        var backend = player.Game.NakamaService;
        player.Await(() => backend.UpdateAndFetchUserAccount(null, null, characterId));
        player.Await(() => backend.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = characterId }));
        var record = player.Await(() => backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo));
        player.Do(() => player.Game.SaveManager.ReceivePlayerInfoData(record));
    }

    private static string? Shown(MatchTestClient viewer, Zorvan.Engine.UI.Image? image)
    {
        viewer.Host.MakeCurrent();
        return image?.Sprite?.Name is { } name ? Path.GetFileNameWithoutExtension(name) : null;
    }

    [Fact]
    public void Seconds_into_the_race_both_games_show_each_racer_s_character_in_the_ranking_and_on_the_progress_bar_not_the_missing_icon()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        var characters = new Dictionary<MatchTestClient, string> { [anna] = "cha0002", [boris] = "cha0003" };
        foreach (var (player, characterId) in characters)
        {
            // A headless game draws nothing, so nothing taught its catalogue to read pictures; a window's does.
            player.Do(() => ContentCatalog.Of(player.Host).SetLoader(AssetType.Texture, new TextureLoader()));
            PickFirstCharacter(player, characterId);
        }

        // The pictures were seen before the race (the menu's own picture, the room's member row), so they are at hand
        // the moment the race screen asks for them.
        foreach (var player in characters.Keys)
        {
            foreach (var characterId in characters.Values)
            {
                Assert.Equal(characterId, Path.GetFileNameWithoutExtension(player.Await(() => AddressableIconManager.LoadIconAsync(characterId))!.Name));
            }
        }

        RaceSceneTests.StartRace(world, anna, boris);
        world.Run(3);

        var ids = anna.Network.CurrentMatchInstance!.Players!.ToDictionary(p => p!.Id, p => (string?)characters.Single(c => c.Key.UserId == p!.NakamaId).Value);
        foreach (var viewer in characters.Keys)
        {
            var hud = RaceSceneTests.Scene(viewer).GameSceneUi!;
            Assert.Equal(ids, hud.GamePlayersRanking!.Bars.ToDictionary(b => b.Key, b => Shown(viewer, b.Value.PlayerIcon)));
            Assert.Equal(ids, hud.GameSlider!.Markers.ToDictionary(m => m.Key, m => Shown(viewer, m.Value.profileIcon)));
            Assert.All(hud.GamePlayersRanking.Bars.Values, b => Assert.Equal(1f, b.PlayerIcon!.Color.A));
        }
    }
}
