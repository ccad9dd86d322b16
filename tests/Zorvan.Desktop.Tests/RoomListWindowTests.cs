using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Testing;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The room list in a real 1280 x 720 window against both local servers in the same process, in Thai and in
/// English: the list with a full and a password room, the create dialog, the map picker with its dust and a
/// locked card (stage0005 switched off in this game's master data), and the password prompt.
/// </summary>
public class RoomListWindowTests
{
    private const string Secret = "room-window-signing-secret";

    private static readonly string[] Pictures =
    [
        "rooms-list-th.png", "rooms-create-th.png", "rooms-map-th.png", "rooms-password-th.png",
        "rooms-list-en.png", "rooms-create-en.png", "rooms-map-en.png", "rooms-password-en.png",
    ];

    [WindowFact]
    public void The_room_list_its_dialogs_and_the_map_picker_draw_as_laid_out_in_both_languages() =>
        WindowProcess.Run<RoomListWindowTests>(nameof(Journey));

    public void Journey()
    {
        using var journey = WindowJourney.BeginWithMatchServer("rooms", Pictures);
        var paths = journey.Paths;
        var (full, locked) = SeatScriptedRooms(journey.Match!.Registry);
        // The main menu's banner ticked away, so taps reach the menu.
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new RoomsProbe(journey.Engine, paths);
        journey.StartGame(probe);

        var failure = journey.RunWindow("room list window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The journey stopped at {probe.Where}: " + journey.LastLines());
        for (var language = 0; language < 2; language++)
        {
            var offset = language * 4;
            var list = Load(paths[offset]);
            Assert.Equal((1280, 720), (list.Width, list.Height));
            // The full room is covered by its darker overlay; the password room beside it is not.
            var fullRow = PictureColours.Average(list, probe.Points[offset + ":full"]);
            var openRow = PictureColours.Average(list, probe.Points[offset + ":locked"]);
            Assert.True(Brightness(fullRow) < Brightness(openRow) - 0.2f, $"the full room is dimmed ({fullRow} against {openRow})");

            var create = Load(paths[offset + 1]);
            // The dialog's dark glass panel over the scrim, and the map button's light card in it.
            Assert.True(Brightness(PictureColours.Average(create, probe.Points[offset + ":mapcard"])) > 0.6f, "the map card of the dialog is light");

            var map = Load(paths[offset + 2]);
            // The locked card is grey, the open ones keep their portal colours.
            var lockedRing = PictureColours.Average(map, probe.Points[offset + ":ring2"]);
            var openRing = PictureColours.Average(map, probe.Points[offset + ":ring1"]);
            Assert.True(PictureColours.Saturation(openRing) > PictureColours.Saturation(lockedRing) + 0.15f, $"the locked card is grey ({lockedRing} against {openRing})");

            var prompt = Load(paths[offset + 3]);
            Assert.True(Brightness(PictureColours.Average(prompt, probe.Points[offset + ":field"])) > 0.8f, "the password field is light");
        }

        Assert.Equal(full, probe.FullRoom);
        Assert.Equal(locked, probe.LockedRoom);
    }

    /// <summary>A room of six scripted members and a one-member room with a password, seated straight in the registry.</summary>
    private static (Guid Full, Guid Locked) SeatScriptedRooms(RoomRegistry registry)
    {
        var host = "host-" + Guid.NewGuid().ToString("N");
        var (_, (fullRoom, _)) = registry.Create(new SilentHubReceiver(), host, new CreateMatchRequest
        {
            UserId = host, DisplayName = "Mali", RoomName = "Sunday racers", GameMode = GameMode.GameModeSolo, StageId = "stage0004", MaxPlayer = 6,
        });
        for (var i = 0; i < 5; i++)
        {
            var guest = $"guest-{i}-" + Guid.NewGuid().ToString("N");
            registry.Join(new SilentHubReceiver(), guest, new JoinMatchRequest { RoomId = fullRoom!.RoomId, UserId = guest, DisplayName = "Guest " + i });
        }

        var owner = "owner-" + Guid.NewGuid().ToString("N");
        var (_, (lockedRoom, _)) = registry.Create(new SilentHubReceiver(), owner, new CreateMatchRequest
        {
            UserId = owner, DisplayName = "Niran", RoomName = "Friends only", Password = "pw", GameMode = GameMode.GameModeSolo, StageId = "stage0002", MaxPlayer = 6,
        });
        return (fullRoom!.RoomId, lockedRoom!.RoomId);
    }

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    private sealed class RoomsProbe(EngineHost engine, string[] paths) : WindowScript(engine, paths, 9000)
    {
        public Dictionary<string, Vector3> Points { get; } = [];

        public Guid FullRoom { get; private set; }

        public Guid LockedRoom { get; private set; }

        private RunningRoomScene Screen => Find<RunningRoomScene>()!;

        protected override IEnumerable<WindowStep> Steps() =>
        [
            On("SignIn", g => Find<TitleScene>() is { Setup.IsCompleted: true } && Uncovered(g), (g, d) => Pending = SignInAsync(g)),
            On("OpenRoomList", _ => Pending is { IsCompletedSuccessfully: true }, (g, d) => g.SceneNavigator.Next(SceneNavigator.SceneState.RunningRoom)),
            .. InLanguage(0),
            // Row texts are set in the language of their load: a reload shows the English rows.
            On("RowsReloadedInEnglish", _ => Waited && Since > 30, (g, d) => { }),
            .. InLanguage(1),
        ];

        /// <summary>The list, the create dialog, the map picker and the password dialog, saved in the journey's first or second language.</summary>
        private IEnumerable<WindowStep> InLanguage(int language)
        {
            var offset = language * 4;
            var suffix = language == 0 ? string.Empty : "InEnglish";
            yield return On("SaveRoomList" + suffix, g => Find<RunningRoomScene>() is { IsReady: true, RunningLoad.IsCompleted: true } screen && Uncovered(g) && screen.MatchPanel!.Rows.Count >= 2 && Since > 30, (g, d) =>
            {
                var rows = Screen.MatchPanel!.Rows;
                var full = rows.First(r => !r.Button!.Interactable);
                var locked = rows.First(r => r.Button!.Interactable);
                (FullRoom, LockedRoom) = (full.RoomId, locked.RoomId);
                Points[offset + ":full"] = Centre(full.RoomNameText!.RectTransform);
                Points[offset + ":locked"] = Centre(locked.RoomNameText!.RectTransform);
                Save(offset);
                d.Click(Screen.CreateRoomButton!.GameObject);
            });
            yield return On("SaveCreateDialog" + suffix, g => Screen.MatchSettingPanel!.IsShown && Screen.MatchSettingPanel.PictureLoad.IsCompleted && Since > 40, (g, d) =>
            {
                var dialog = Screen.MatchSettingPanel!;
                Points[offset + ":mapcard"] = Centre((RectTransform)dialog.MapButton!.Transform, new Vector2(0.75f, 0.2f));
                Save(offset + 1);
                d.Click(dialog.MapButton.GameObject);
            });
            yield return On("SaveMapPicker" + suffix, g => Screen.MatchSettingPanel!.SelectMapPanel!.CardsReady.IsCompleted && Since > 120, (g, d) =>
            {
                var picker = Screen.MatchSettingPanel!.SelectMapPanel!;
                Points[offset + ":ring1"] = Ring(picker.MapSelects[1]);
                Points[offset + ":ring2"] = Ring(picker.MapSelects[2]);
                Save(offset + 2);
                d.Click(picker.SettingButton!.GameObject);
            });
            // Closed without a pick, the picker gives the dialog back; its cancel closes it.
            yield return On("OpenLockedRoom" + suffix, g => Since > 20, (g, d) =>
            {
                d.Click(Screen.MatchSettingPanel!.LeftButton!.GameObject);
                d.Click(Screen.MatchPanel!.Rows.First(r => r.RoomId == LockedRoom).GameObject);
            });
            // What is typed shows as bullets.
            yield return On("TypePassword" + suffix, g => PasswordDialogShown(g) && Since > 30 && Screen.InputPasswordPanel!.PasswordInputField!.Value.Length == 0,
                (g, d) => Screen.InputPasswordPanel!.PasswordInputField!.Value = "pw");
            yield return On("SavePasswordDialog" + suffix, g => PasswordDialogShown(g) && Since > 10, (g, d) =>
            {
                var dialog = Screen.InputPasswordPanel!;
                Points[offset + ":field"] = Centre((RectTransform)dialog.PasswordInputField!.Transform, new Vector2(0.8f, 0.5f));
                Save(offset + 3);
                if (language == 0)
                {
                    dialog.Hide();
                    g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                    Pending = Screen.SetMatchPanelAsync();
                }
            });
        }

        private bool PasswordDialogShown(GameManager game) => Screen.InputPasswordPanel!.IsShown && !Screen.IsFlowRunning && Uncovered(game);

        private static async Task SignInAsync(GameManager game)
        {
            await WindowSignIn.NewPlayerAsync(game, "Ploy");
            game.GameDataManager.MasterDataContainer.StagePrototypes!.StagePrototypes!["stage0005"].AvailableInfo!.Enable = false;
        }

        private static Vector3 Ring(MapSelect card)
        {
            // A point on the outer portal ring, left of the card's centre.
            var rect = card.OuterPortalImage!.RectTransform;
            return Centre(rect, new Vector2(0.02f, 0.5f));
        }

        private static Vector3 Centre(RectTransform rect, Vector2? at = null)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            var share = at ?? new Vector2(0.5f, 0.5f);
            var x = corners[0].X + (corners[2].X - corners[0].X) * share.X;
            var y = corners[0].Y + (corners[2].Y - corners[0].Y) * share.Y;
            return new Vector3(x, 720 - y, 0);
        }
    }
}
