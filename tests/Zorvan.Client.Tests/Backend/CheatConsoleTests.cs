/*
 * Drives the cheat console through its inputs, buttons and handlers. Some tests build it from its
 * template and others add the bare component to an object; those that need the server share one
 * local back end and sign in as a new guest, so each starts with a fresh player record. Results
 * are read from three places: the toasts collected through ShowToast, the player record read back
 * from storage, and the requests or log lines the game recorded.
 */
using Zorvan.Client.Cheat;
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Backend;

public sealed class CheatConsoleTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// 99999999999 is above int.MaxValue, 2147483647, so it becomes 0 just as letters do.
    /// Surrounding spaces and a leading sign are accepted, and a negative amount still enables the
    /// button.
    /// </summary>
    [Theory]
    [InlineData("", 0, false)]
    [InlineData("   ", 0, false)]
    [InlineData("abc", 0, false)]
    [InlineData("99999999999", 0, false)]
    [InlineData(" -5 ", -5, true)]
    [InlineData("+42", 42, true)]
    public void A_typed_amount_is_read_as_a_number_or_0_and_the_apply_button_follows(string text, int expected, bool usable)
    {
        using var host = new EngineHost();
        var console = ConsoleFromTemplate(host);
        var currency = console.cheatItem.cheatCurrency;
        currency.Initialize(_ => { });

        // Index 1 addresses Currency02, the field checked below.
        currency.OnCheatInputEndEdit(text, 1);

        Assert.Equal(expected, currency.Request.Currency02);
        Assert.Equal(usable, currency.SetCheatButton!.Interactable);
        // Closing the console drops the typed amount and disables the button, so an old amount
        // cannot be applied after reopening.
        console.CloseCheat();
        Assert.Equal(0, currency.Request.Currency02);
        Assert.False(currency.SetCheatButton.Interactable);
    }

    [Fact]
    public void The_panel_opens_only_once_initialised_and_fills_the_wallet()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        // The amounts are set on the server and then fetched, so the client already holds them
        // when the panel opens.
        game.Run(() => game.Service.RpcCheatSetWallet(new CheatSetWalletRequest { Currency01 = 12, Currency02 = 0, Currency03 = 34 }));
        game.Run(() => game.Service.FetchUserAccountAsync());
        var console = ConsoleFromTemplate(game.Host);
        console.Backend = game.Service;
        game.Host.RunFrame();
        Assert.False(console.cheatPanel!.ActiveSelf);

        // Before Initialize a toggle is ignored, so isCheatOpen stays false as well as the panel
        // staying hidden.
        console.ToggleCheat();
        Assert.False(console.isCheatOpen);

        console.Initialize();
        console.ToggleCheat();

        Assert.True(console.cheatPanel!.ActiveSelf);
        Assert.Equal("12", console.cheatItem.cheatCurrency.curInput01!.Value);
        Assert.Equal("34", console.cheatItem.cheatCurrency.curInput03!.Value);
        // Filling the inputs from the wallet must not count as typing an amount, so the button
        // stays disabled although 12 and 34 are shown.
        Assert.False(console.cheatItem.cheatCurrency.SetCheatButton!.Interactable);
        console.ToggleCheat();
        Assert.False(console.cheatPanel.ActiveSelf);

        // A later sign-in initialises again; a click still runs its action once.
        var toasts = new List<string>();
        console.ShowToast = (text, _) => toasts.Add(text);
        // With no prototypes, any id ends in the not-found toast, which makes the number of toasts
        // equal the number of times the click's action ran.
        console.MasterDataSource = new MasterDataContainer { CharacterProtoTypes = [] };
        console.Initialize();
        console.cheatCharacter.characterIdInput!.Value = "cha9999";
        console.cheatCharacter.btnAddCharacterId!.OnClick.Invoke();
        Assert.True(game.RunUntil(() => toasts.Count > 0));
        // The storage round trip and the extra frame give a second handler time to add its toast.
        // Without them the check could pass before a duplicate arrived.
        game.Run(() => game.Service.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo));
        game.Host.RunFrame();
        Assert.Equal(["character_not_found: cha9999"], toasts);
    }

    [Fact]
    public void Adding_characters_writes_the_player_record_once_and_reports_each_case()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var prototypes = game.Run(() => game.Service.ReadStorage<Dictionary<string, CharacterPrototype>>(NakamaConstant.Collection.Static, NakamaConstant.Key.CharacterPrototypes))!;
        var toasts = new List<string>();
        var console = new GameObject(game.Host, "Cheat", typeof(CheatManager)).GetComponent<CheatManager>()!;
        console.Backend = game.Service;
        console.MasterDataSource = new MasterDataContainer { CharacterProtoTypes = prototypes };
        console.ShowToast = (text, _) => toasts.Add(text);
        // Only this key gets a text of its own; other keys come back unchanged. Its capitals show
        // that the console lower-cases the text, as the expected toast reads "character added".
        console.Localize = key => key == "add_character" ? "Character ADDED" : key;

        // The three ids cover the three outcomes in turn: one without a prototype, the one a new
        // guest already owns, and one that can be added.
        game.Run(() => console.OnUnlockCharacterById("cha9999"));
        game.Run(() => console.OnUnlockCharacterById("cha0001"));
        game.Run(() => console.OnUnlockCharacterById("cha0002"));

        Assert.Equal(["character_not_found: cha9999", "character_already_exists: cha0001", "character added: cha0002"], toasts);
        var info = game.Run(() => game.Service.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;
        Assert.Equal(["cha0001", "cha0002"], info.Characters!.Keys.Order());
        Assert.Null(info.Characters["cha0002"].Equipments!.Head);
        // Three attempts but one write: the unknown and the already owned character must be turned
        // down before anything is sent.
        Assert.Single(game.Http.Requests, r => r.Uri.AbsolutePath.EndsWith("/v2/rpc/cheat_set_storage", StringComparison.Ordinal));
    }

    [Fact]
    public void Unlocking_every_character_after_a_refused_write_logs_the_failure_and_tells_of_no_unlock()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var prototypes = game.Run(() => game.Service.ReadStorage<Dictionary<string, CharacterPrototype>>(NakamaConstant.Collection.Static, NakamaConstant.Key.CharacterPrototypes))!;
        var toasts = new List<string>();
        var console = ConsoleFromTemplate(game.Host);
        console.Backend = game.Service;
        console.MasterDataSource = new MasterDataContainer { CharacterProtoTypes = prototypes };
        console.ShowToast = (text, _) => toasts.Add(text);
        console.Initialize();
        // Set only after the sign-in and the prototype read, so the unlock's write is what gets
        // refused.
        game.Http.RefusePath = "/v2/rpc/cheat_set_storage";

        using (Log.Capture(game.LogSink))
            console.cheatCharacter.btnUnlockallCharacter!.OnClick.Invoke();
        // The click returns no task to wait for, so the log line marks the end of the attempt. The
        // last 15 lines become the assertion message if it does not come.
        Assert.True(game.RunUntil(() => game.Lines.Any(l => l.StartsWith("Unlocking every character failed", StringComparison.Ordinal))), string.Join("\n", game.Lines.TakeLast(15)));
        // The condition is never true, so this just keeps the game running for 300 ms, in which a
        // wrong success toast could still appear.
        game.RunUntil(() => false, TimeSpan.FromMilliseconds(300));

        Assert.Empty(toasts);
        game.Http.RefusePath = null;
        var info = game.Run(() => game.Service.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;
        Assert.Equal(["cha0001"], info.Characters!.Keys);
    }

    /// <summary>The console as the start-up scene makes it, from its template.</summary>
    private static CheatManager ConsoleFromTemplate(EngineHost host)
    {
        // The content must be installed on the host first, since the template library finds the
        // console there by its address.
        ScreenContent.Install(host, MediaContent.Locate());
        return TemplateLibrary.Of(host).Instantiate(CheatTemplateTypes.ConsoleAddress).GetComponent<CheatManager>()!;
    }
}
