/*
 * Checks that product-specific settings reach the engine only through EngineOptions. Each host
 * test builds an EngineHost with its own options, then uses RunInContext to call code that takes
 * no host argument, such as PreferenceStore.DefaultDirectory and HumanoidClips.Run. The last test
 * leaves the host out and asks the font lookup directly.
 */
using Zorvan.Engine.Animation;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.Loop;

/// <summary>The engine knows its product only from its host's options: settings folder, fonts, footstep event.</summary>
public class EngineOptionsTests
{
    [Fact]
    public void A_host_takes_the_settings_folder_fonts_and_footstep_event_of_the_product_it_is_given()
    {
        // Dropping the Thai family makes these font options differ from the shared setup, so the
        // host must get a different font library from the shared one, as asserted at the end.
        var options = new EngineOptions
        {
            ProductFolder = "another-game",
            FootstepEvent = "Step",
            Fonts = EngineOptionsSetup.Options.Fonts with { Thai = null },
        };
        using var host = new EngineHost(options: options);

        var (folder, run, ui) = host.RunInContext(() => (PreferenceStore.DefaultDirectory(), HumanoidClips.Run(), UiSystem.For(host)));

        Assert.Equal("another-game", Path.GetFileName(folder));
        // The running clip carries two events, left foot then right, both under the configured
        // name.
        Assert.Equal([("Step", "left"), ("Step", "right")], run.Events.Select(e => (e.FunctionName, e.StringParameter)));
        Assert.False(ui.TextCache.Fonts.IsEmpty);
        Assert.Same(FontLibrary.For(options.Fonts), ui.TextCache.Fonts);
        Assert.NotSame(FontLibrary.For(EngineOptionsSetup.Options.Fonts), ui.TextCache.Fonts);
    }

    /// <summary>
    /// Missing options are tolerated until needed: clips lose their events and fonts are empty, but
    /// asking for the settings folder throws.
    /// </summary>
    [Fact]
    public void A_host_told_of_no_product_has_no_settings_folder_no_fonts_and_runs_without_footsteps()
    {
        using var host = new EngineHost(options: EngineOptions.None);

        var (run, ui) = host.RunInContext(() => (HumanoidClips.Run(), UiSystem.For(host)));

        Assert.Empty(run.Events);
        Assert.True(ui.TextCache.Fonts.IsEmpty);
        var refused = Assert.Throws<InvalidOperationException>(() => host.RunInContext(() => PreferenceStore.DefaultDirectory()));
        Assert.Contains("product folder", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two separate ways to end up without fonts. A random folder name matches nothing on disk
    /// although files are named; the second case finds real folders, so the machine needs at least
    /// one, but names no Latin or Thai files to load.
    /// </summary>
    [Fact]
    public void Font_options_name_the_folders_searched_and_the_files_each_family_is_made_of()
    {
        var missing = new FontOptions { SystemFolders = [Path.Combine(Path.GetTempPath(), "no-such-fonts-" + Guid.NewGuid())], Latin = new FontFamilyFiles("NotoSans-Regular.ttf", "NotoSans-Bold.ttf") };
        Assert.Empty(FontLocator.FindFontDirectories(missing));
        Assert.True(FontLibrary.For(missing).IsEmpty);

        var unnamed = EngineOptionsSetup.Options.Fonts with { Latin = null, Thai = null };
        Assert.NotEmpty(FontLocator.FindFontDirectories(unnamed));
        Assert.True(FontLibrary.For(unnamed).IsEmpty);
    }
}
