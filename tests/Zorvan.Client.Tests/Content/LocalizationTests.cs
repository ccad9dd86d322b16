/*
 * Covers how localized texts are loaded, looked up and switched between Thai and English, and how
 * labels and the language popup react. Tests either use the content's real tables or add small
 * JSON tables to the catalogue, where the label decides whether a table is built-in
 * ("localization_local") or downloadable ("localization"). Tables and any stored choice must be in
 * place before the manager starts, because start-up reads them. A language change loads the new
 * texts, raises the event, then updates the current language and stores the choice; a load that
 * fails stops it before any of that shows.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Content;

public class LocalizationTests
{
    /// <summary>
    /// The file name starts with the language, as in "ThaiPreloadLocalizationData", and that prefix
    /// decides for which language the table is read.
    /// </summary>
    private static void AddTable(TestHost test, string fileName, string label, string json) =>
        test.Catalog.AddText("L/" + fileName + ".json", json, label);

    /// <summary>
    /// Builds the JSON by hand without escaping, so keys and contents must not contain quotes or
    /// backslashes. Repeated keys are kept as separate rows, which the duplicate-key case depends
    /// on. The pair ("k", "x") becomes [{"key":"k","content":"x"}].
    /// </summary>
    private static string Rows(params (string Key, string Content)[] rows) =>
        "[" + string.Join(",", rows.Select(r => $$"""{"key":"{{r.Key}}","content":"{{r.Content}}"}""")) + "]";

    /// <summary>
    /// Starts the built-in texts first and the downloadable ones second, so that the latter
    /// override equal keys, then steps one frame before the manager is used.
    /// </summary>
    private static LocalizationManager StartUp(TestHost test)
    {
        var manager = new GameObject("Texts").AddComponent<LocalizationManager>();
        test.Host.RunInContext(manager.InitializeLocalLocalization);
        test.Host.RunInContext(manager.InitializeRemoteLocalization);
        test.Step();
        return manager;
    }

    [Fact]
    public void TheUpdatesTextsGiveTheKeyOrNothingForAKeyTheTablesLack()
    {
        using var test = new TestHost();
        var game = Zorvan.Client.Tests.Core.TestHostExtensions.StartAtTitle(test);
        var ui = new NavigatorContentUpdateUi(() => game.Services);

        Assert.Equal(game.LocalizationManager.GetLocalization("load_update"), ui.TextOrEmpty("load_update"));
        // Guards the comparison above: had the key no text, the lookup would give back the key
        // itself.
        Assert.NotEqual("load_update", ui.TextOrEmpty("load_update"));
        // For an unknown key one call gives the key and the other an empty string, so callers of
        // the second can hide a missing text.
        Assert.Equal("no_such_text", ui.Text("no_such_text"));
        Assert.Equal(string.Empty, ui.TextOrEmpty("no_such_text"));
    }

    [Fact]
    public void WithoutAStoredChoiceTheThaiTablesOfTheContentAreUsed()
    {
        using var test = new TestHost(ui: false, media: true);
        var manager = StartUp(test);

        Assert.Equal(SystemLanguage.Thai, manager.CurrentLanguage);
        Assert.Equal("กำลังโหลด", manager.GetLocalization("loading"));
        Assert.Equal("เกิดข้อผิดพลาด", manager.GetLocalization("fail_head"));
        Assert.Equal("สนามง่าย ๆ สำหรับเริ่มต้น", manager.GetLocalization("stage0001", LocalizationKey.Description));
        Assert.Equal("no_such_key", manager.GetLocalization("no_such_key"));
        // A missing description comes back as the key with "_des" appended, whereas an undefined
        // kind such as 7 is treated like the plain key.
        Assert.Equal("no_such_key_des", manager.GetLocalization("no_such_key", LocalizationKey.Description));
        Assert.Equal("no_such_key", manager.GetLocalization("no_such_key", (LocalizationKey)7));
    }

    [Fact]
    public void TheDownloadableTextWinsAfterStartUpAndTheBuiltInTextAfterAChange()
    {
        using var test = new TestHost(ui: false);
        foreach (var language in new[] { "Thai", "English" })
        {
            // The key "k" stands twice in this one file and the later row wins, which is why
            // "built-in" and not "built-in first" is expected after the change.
            AddTable(test, language + "CharacterLocalizationData", "localization_local", Rows(("k", language + " built-in first"), ("k", language + " built-in"), ("only_" + language, "x")));
            AddTable(test, language + "ItemLocalizationData", "localization", Rows(("k", language + " download")));
        }
        var manager = StartUp(test);
        // Both tables define "k"; at start-up the downloadable one is applied last and wins.
        Assert.Equal("Thai download", manager.GetLocalization("k"));

        manager.SetSystemLanguage(SystemLanguage.English);
        // On a change the order of precedence is reversed, so the built-in row replaces "English
        // download".
        Assert.Equal("English built-in", manager.GetLocalization("k"));
        // The table holds the new language alone: a key only Thai had does not linger in Thai.
        Assert.Equal("only_Thai", manager.GetLocalization("only_Thai"));
        Assert.Equal(1, test.Preferences.GetInt(LocalizationManager.LanguageKey));
    }

    [Fact]
    public void DuringTheChangeEventTheLanguageIsStillThePreviousAndTheChoiceIsStoredAfterIt()
    {
        using var test = new TestHost(ui: false, media: true);
        var manager = StartUp(test);
        var seen = new List<string>();
        // Records the language passed in, the manager's current language, a looked-up text and
        // whether a choice is stored, all at the moment of the event.
        void Listener(SystemLanguage language) =>
            seen.Add($"{language} {manager.CurrentLanguage} {manager.GetLocalization("loading")} {test.Preferences.HasKey(LocalizationManager.LanguageKey)}");
        manager.AddEventOnLanguageChange(Listener);
        // Adding the same listener twice makes it run twice per change, and one removal takes away
        // a single registration.
        manager.AddEventOnLanguageChange(Listener);

        manager.SetSystemLanguage(SystemLanguage.English);
        manager.RemoveEventOnLanguageChange(Listener);
        // Choosing the language already in use still raises the event.
        manager.SetSystemLanguage(SystemLanguage.English);

        // In the first two entries the text is already English while the current language is still
        // Thai and nothing is stored. The third comes from the repeated choice, by which time both
        // have caught up.
        Assert.Equal(["English Thai Loading False", "English Thai Loading False", "English English Loading True"], seen);
    }

    [Fact]
    public void WithoutTheDownloadableTextsTheChoiceStillWorks()
    {
        using var test = new TestHost(ui: false);
        // This is the sole table, so start-up runs with no Thai texts at all and the change finds
        // no downloadable ones.
        AddTable(test, "EnglishPreloadLocalizationData", "localization_local", Rows(("loading", "Loading")));
        var manager = StartUp(test);

        manager.SetSystemLanguage(SystemLanguage.English);
        Assert.Equal(SystemLanguage.English, manager.CurrentLanguage);
        Assert.Equal("Loading", manager.GetLocalization("loading"));
    }

    [Fact]
    public void AFileWithARowWithoutKeyFailsTheChangeAndLeavesEverythingAsItWas()
    {
        using var test = new TestHost(ui: false);
        AddTable(test, "ThaiPreloadLocalizationData", "localization_local", Rows(("loading", "กำลังโหลด")));
        // The bad row sits in an English table, so the Thai start-up does not touch it and the
        // failure comes with the change.
        AddTable(test, "EnglishItemLocalizationData", "localization", """[{"content":"no key"}]""");
        var manager = StartUp(test);
        var raised = 0;
        manager.AddEventOnLanguageChange(_ => raised++);

        Assert.Throws<FormatException>(() => manager.SetSystemLanguage(SystemLanguage.English));
        Assert.Equal(SystemLanguage.Thai, manager.CurrentLanguage);
        Assert.Equal("กำลังโหลด", manager.GetLocalization("loading"));
        // The failed load must come before the event, the new language and the stored choice;
        // otherwise listeners would hear of a change that did not happen.
        Assert.Equal(0, raised);
        Assert.False(test.Preferences.HasKey(LocalizationManager.LanguageKey));
    }

    [Fact]
    public void AnEmptyFileStillReportsItsLoadAndARowWithoutContentHasAnEmptyText()
    {
        using var test = new TestHost(ui: false);
        AddTable(test, "ThaiCharacterLocalizationData", "localization_local", "[]");
        AddTable(test, "ThaiPreloadLocalizationData", "localization_local", """[{"key":"blank"}]""");
        var manager = StartUp(test);

        Assert.Equal(string.Empty, manager.GetLocalization("blank"));
        // One message per file is expected, so the empty table counts as loaded just like the one
        // with a row.
        Assert.Equal(2, test.LogSink.Entries.Count(e => e.Message == "Localization data loaded successfully."));
    }

    [Fact]
    public void TheStoredChoiceIsUsedOnALaterRun()
    {
        using var test = new TestHost(ui: false, media: true);
        test.Preferences.SetInt(LocalizationManager.LanguageKey, (int)SystemLanguage.English);
        var manager = StartUp(test);
        Assert.Equal(SystemLanguage.English, manager.CurrentLanguage);
        Assert.Equal("Something went wrong", manager.GetLocalization("fail_head"));
    }

    [Fact]
    public void TheFirstRunPopupStaysOpenAfterAFailedChoiceAndClosesAfterOneThatWorks()
    {
        using var test = new TestHost(ui: false);
        AddTable(test, "ThaiPreloadLocalizationData", "localization_local", Rows(("loading", "กำลังโหลด")));
        // Malformed JSON makes the English choice fail while the Thai one can succeed.
        AddTable(test, "EnglishPreloadLocalizationData", "localization_local", "{ not a table");
        var game = Zorvan.Client.Tests.Core.IdleGame.Create();
        test.Host.RunInContext(game.GetComponent<LocalizationManager>()!.InitializeLocalLocalization);
        var popup = new GameObject("LanguagePopup").AddComponent<LanguagePopupUI>();
        popup.ThaiButton = new GameObject("Thai").AddComponent<Button>();
        popup.EnglishButton = new GameObject("English").AddComponent<Button>();
        var chosen = 0;
        // The callback counts completed choices, so it must stay at 0 after the failed click and
        // reach 1 after the good one.
        popup.Initialize(() => chosen++);

        popup.EnglishButton.OnClick.Invoke();
        test.Step();
        Assert.True(popup.IsAlive());
        Assert.Equal(0, chosen);

        popup.ThaiButton.OnClick.Invoke();
        test.Step();
        Assert.False(popup.IsAlive());
        Assert.Equal(1, chosen);
        Assert.Equal(SystemLanguage.Thai, game.GetComponent<LocalizationManager>()!.CurrentLanguage);
    }

    /// <summary>
    /// The input field kind adds " :" after the text; the normal kind shows it unchanged.
    /// </summary>
    [Theory]
    [InlineData(LocalizationHandler.Type.Normal, "Loading")]
    [InlineData(LocalizationHandler.Type.InputField, "Loading :")]
    public void ALabelShowsTheTextOfItsKeyAndFollowsChangesWhileEnabled(LocalizationHandler.Type type, string shown)
    {
        using var test = new TestHost(ui: false, media: true);
        test.Preferences.SetInt(LocalizationManager.LanguageKey, (int)SystemLanguage.English);
        var game = Zorvan.Client.Tests.Core.IdleGame.Create();
        var manager = game.GetComponent<LocalizationManager>()!;
        test.Host.RunInContext(manager.InitializeLocalLocalization);
        var label = new GameObject("Label", typeof(Text));
        var handler = label.AddComponent<LocalizationHandler>();
        // Type and key are set before the step, after which the label is expected to show its
        // text.
        handler.TextType = type;
        handler.Key = "loading";
        test.Step();
        Assert.Equal(shown, label.GetComponent<Text>()!.Value);

        manager.SetSystemLanguage(SystemLanguage.Thai);
        // Comparing only the start lets one check serve both kinds, whatever suffix follows the
        // Thai text.
        Assert.StartsWith("กำลังโหลด", label.GetComponent<Text>()!.Value, StringComparison.Ordinal);

        // A disabled handler no longer follows changes, so the label keeps its Thai text although
        // the manager has moved to English.
        handler.Enabled = false;
        manager.SetSystemLanguage(SystemLanguage.English);
        Assert.StartsWith("กำลังโหลด", label.GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }
}
