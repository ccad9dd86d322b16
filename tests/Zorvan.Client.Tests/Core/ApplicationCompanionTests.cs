/*
 * Covers the version label and the start of a screen on its own. The label is checked twice: as
 * plain formatting from a BuildConfig component, and as a live VersionDisplay that takes its
 * choices from the running game. The last test loads a scene while no application object has been
 * started, and steps frames until one exists.
 */
using Zorvan.Shared;
using Zorvan.Engine;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Tests.Core;

public class ApplicationCompanionTests
{
    [Theory]
    [InlineData(NakamaConfig.Host.Prod, MatchServerConfig.Host.Prod, AddressableConstant.Host.Prod, "v.1.2.3_Prod_Prod_Prod")]
    [InlineData(NakamaConfig.Host.Local, MatchServerConfig.Host.Dev, AddressableConstant.Host.Staging, "v.1.2.3_Local_Dev_Staging")]
    public void TheVersionLabelNamesTheThreeEnvironments(NakamaConfig.Host backEnd, MatchServerConfig.Host match, AddressableConstant.Host content, string expected)
    {
        using var test = new TestHost();
        var config = new GameObject("Config").AddComponent<BuildConfig>();
        config.NakamaHost = backEnd;
        config.MatchServerHost = match;
        config.AddressableHost = content;
        Assert.Equal(expected, VersionDisplay.Format("1.2.3", config));
    }

    [Fact]
    public void TheVersionLabelReadsTheApplicationObjectsBuildChoices()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        game.BuildConfig.MatchServerHost = MatchServerConfig.Host.Staging;
        var label = UiFactory.Label("Version", UiFactory.Canvas("Screen", 0).Transform, string.Empty, 18);
        // The object is inactive while VersionDisplay is added and given its Label, so the
        // reference is in place before activation. The text is asserted straight afterwards, with
        // no frame stepped.
        label.GameObject.SetActive(false);
        label.AddComponent<VersionDisplay>().Label = label;
        label.GameObject.SetActive(true);
        Assert.Equal($"v.{VersionDisplay.ApplicationVersion}_Local_Staging_Local", label.Value);
    }

    [Fact]
    public void AScreenOpenedWithoutTheApplicationObjectLoadsMainInPlaceOfEverything()
    {
        using var test = new TestHost();
        test.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        // Register is used here instead of Start, so the wait below ends only once loading the
        // screen has led to a GameManager.
        GameBootstrap.Register(test.Host);
        test.Host.Scenes.RegisterBuilder("LonelyScreen", _ => new GameObject("Controller", typeof(SceneController)));
        test.Host.Scenes.LoadScene("LonelyScreen", LoadSceneMode.Single);

        test.RunUntil(() => GameManager.Instance is not null);

        // The exact list also proves that LonelyScreen was unloaded, not kept beside Main.
        Assert.Equal(["Main"], test.LoadedSceneNames());
    }
}
