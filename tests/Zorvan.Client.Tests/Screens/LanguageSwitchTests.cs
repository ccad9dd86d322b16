/*
 * Opens the settings popup in Thai, hides its sound tab, switches the game to English and opens
 * the tab again. The label inside the tab was inactive during the switch, so it has to pick up the
 * new language on being shown, while the heading outside the tabs stayed visible throughout.
 */
using Zorvan.Client.Tests.Core;
using Zorvan.Engine.Content;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Tests.Screens;

public sealed class LanguageSwitchTests
{
    [Fact]
    public async Task A_label_on_a_hidden_tab_shows_the_new_language_when_its_tab_opens_again()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        game.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
        var popup = await ContentCatalog.Of(test.Host).InstantiateAsync("Ui/SettingPopup");
        test.Run(0.2);
        var tabs = popup!.GetComponent<SettingTabs>()!;
        var sound = tabs.Sections[0];
        var master = sound.Transform.Find("Master/MasterLabel")!.GetComponent<UiText>()!;
        Assert.Equal(test.Text("ui_master"), master.Value);

        // The sound tab must be hidden, and a frame stepped, before the language changes;
        // otherwise the label would be updated while visible and the case would go untested.
        tabs.Select(tabs.Sections[1]);
        test.Step();
        game.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
        tabs.Select(sound);
        test.Step();

        Assert.Equal("Master", master.Value);
        Assert.Equal("Settings", popup.Transform.Find("Panel/Heading")!.GetComponent<UiText>()!.Value);
    }
}
