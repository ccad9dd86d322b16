using System.Numerics;
using System.Text.RegularExpressions;
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Tests.Screens;

/// <summary>
/// Every screen, popup and widget template of the catalogue, built in the running game at each screen shape and in
/// each language, and checked as a player would see it. A template added to the catalogue is checked with no new code.
/// </summary>
public sealed partial class TemplateCheckTests
{
    private static readonly Vector2[] ScreenShapes = [new(1280, 720), new(1920, 1080), new(2400, 1080)];

    private static string ContentRoot => MediaContent.Locate() ?? throw new InvalidOperationException("No content folder above the tests.");

    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var entry in CatalogFile.Read(Path.Combine(ContentRoot, ScreenContent.CatalogFile), ContentRoot).Entries)
        {
            if (entry.Type == AssetType.Template)
            {
                data.Add(entry.Address);
            }
        }
        return data;
    }

    [Fact]
    public void Every_template_file_of_the_screens_is_in_the_catalogue_and_the_catalogue_reads_cleanly()
    {
        var read = CatalogFile.Read(Path.Combine(ContentRoot, ScreenContent.CatalogFile), ContentRoot);
        Assert.Empty(read.Errors);
        var listed = read.Entries.Select(e => e.Source!.Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
        var files = Directory.EnumerateFiles(Path.Combine(ContentRoot, "ui"), "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ContentRoot, f).Replace('\\', '/'))
            .Where(f => f != ScreenContent.ThemeFile && f != ScreenContent.CatalogFile);
        Assert.All(files, file => Assert.Contains(file, listed));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public async Task A_template_builds_and_reads_well_at_every_screen_shape_in_English_and_Thai(string address)
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var catalog = ContentCatalog.Of(test.Host);
        var problems = new List<string>();
        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Thai })
        {
            game.LocalizationManager.SetSystemLanguage(language);
            foreach (var shape in ScreenShapes)
            {
                test.Ui.ScreenSize = shape;
                var stage = CheckCanvas(test.Host);
                var instance = await catalog.InstantiateAsync(address, stage.Transform);
                Assert.NotNull(instance);
                test.Run(0.3);
                test.Ui.UpdateLayout(shape);
                var root = instance.GetComponent<Canvas>() is not null ? (RectTransform)instance.Transform : (RectTransform)stage.Transform;
                var at = $"{language} {shape.X}x{shape.Y}: ";
                problems.AddRange(UiLayoutCheck.Check(test.Ui, root).Select(p => at + p));
                problems.AddRange(HiddenViewProblems(test, instance, root, shape).Select(p => at + p));
                problems.AddRange(MissingKeys(instance, game.LocalizationManager).Select(p => at + p));
                if (language == SystemLanguage.Thai && !IsDeveloperTool(address))
                {
                    problems.AddRange(EnglishLeftOver(instance).Select(p => at + p));
                }
                catalog.ReleaseInstance(instance);
                EngineObject.Destroy(stage.GameObject);
                test.Step();
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        Assert.DoesNotContain(test.Errors, e => e.Contains("Template", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_fault_on_a_tab_that_is_not_shown_is_found()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var shape = new Vector2(1280, 720);
        test.Ui.ScreenSize = shape;
        var stage = CheckCanvas(test.Host);
        var popup = await ContentCatalog.Of(test.Host).InstantiateAsync("Ui/SettingPopup", stage.Transform);
        test.Run(0.3);
        var support = (RectTransform)popup!.Transform.Find("Panel/Sections/SupportSection")!;
        var terms = support.GetComponentsInChildren<Button>(includeInactive: true)[0];
        support.AnchoredPosition += new Vector2(5000, 0);
        test.Ui.UpdateLayout(shape);

        Assert.DoesNotContain(UiLayoutCheck.Check(test.Ui, (RectTransform)popup.Transform), p => p.Contains("SupportSection", StringComparison.Ordinal));
        var found = HiddenViewProblems(test, popup, (RectTransform)popup.Transform, shape);

        Assert.Contains(found, p => p.Contains("view 5 of 'SettingPopup'", StringComparison.Ordinal) && p.Contains(terms.GameObject.Name, StringComparison.Ordinal));
        Assert.True(popup.Transform.Find("Panel/Sections/SoundSection")!.GameObject.ActiveSelf, "the first tab is shown again after the check");
    }

    /// <summary>Every view of a tab bar in the template, each shown in turn and checked; the first view is shown again after.</summary>
    private static List<string> HiddenViewProblems(TestHost test, GameObject instance, RectTransform root, Vector2 shape)
    {
        var problems = new List<string>();
        foreach (var views in instance.GetComponentsInChildren<ITabbedViews>())
        {
            for (var view = 1; view < views.ViewCount; view++)
            {
                views.ShowView(view);
                test.Step();
                test.Ui.UpdateLayout(shape);
                problems.AddRange(UiLayoutCheck.Check(test.Ui, root).Select(p => $"view {view + 1} of '{((Component)views).GameObject.Name}': {p}"));
            }
            if (views.ViewCount > 0)
            {
                views.ShowView(0);
            }
        }
        return problems;
    }

    /// <summary>
    /// The developer tools' templates (labelled "developer") speak English only, as their log lines do; the first-run
    /// language question (labelled "bilingual") asks in both languages before either is chosen.
    /// </summary>
    private static bool IsDeveloperTool(string address) =>
        CatalogFile.Read(Path.Combine(ContentRoot, ScreenContent.CatalogFile), ContentRoot).Entries
            .Any(e => e.Address == address && (e.Labels.Contains(DeveloperLabel) || e.Labels.Contains(BilingualLabel)));

    private const string DeveloperLabel = "developer";
    private const string BilingualLabel = "bilingual";

    /// <summary>The canvas a popup or widget template is checked on; screens bring their own.</summary>
    private static Canvas CheckCanvas(EngineHost host)
    {
        var stage = new GameObject(host, "CheckCanvas", typeof(RectTransform), typeof(Canvas));
        var canvas = stage.GetComponent<Canvas>()!;
        canvas.SortingOrder = 30000;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1;
        return canvas;
    }

    /// <summary>The fixed words the screens show as they stand in every language: the game's name and the name popup's note frame.</summary>
    private static readonly string[] FixedWords = ["ZORVAN", "[ Note : "];

    /// <summary>In Thai, a text showing Latin words must come from the text tables (a brand name kept as it is there).</summary>
    private static IEnumerable<string> EnglishLeftOver(GameObject instance)
    {
        foreach (var text in instance.GetComponentsInChildren<UiText>())
        {
            var shown = FixedWords.Aggregate(text.Value, (value, word) => value.Replace(word, string.Empty, StringComparison.Ordinal));
            // The version label names the build in its own Latin words in every language.
            if (LatinWord().IsMatch(shown) && text.GetComponent<LocalizationHandler>() is null && text.GetComponent<VersionDisplay>() is null)
            {
                yield return $"'{text.GameObject.Name}' shows \"{text.Value}\" in Thai, not from the text tables";
            }
        }
    }

    /// <summary>A text key the tables do not hold would show the key itself.</summary>
    private static IEnumerable<string> MissingKeys(GameObject instance, LocalizationManager texts)
    {
        foreach (var handler in instance.GetComponentsInChildren<LocalizationHandler>(includeInactive: true))
        {
            if (texts.GetLocalization(handler.Key) == handler.Key)
            {
                yield return $"'{handler.GameObject.Name}' shows text key '{handler.Key}', which the {texts.CurrentLanguage} tables lack";
            }
        }
    }

    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();
}
