/*
 * Tests the stat bar's animation, texts and language subscription, and the group that creates,
 * reuses and replaces five bars. Private helpers build the texts, a bar from the real template, or
 * a group with its maxima, all inside a TestHost whose time moves only when a test steps or runs
 * it. Sliders are therefore read at chosen moments: during an animation, after the bonus part and
 * after the main part.
 */
using System.Globalization;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

/// <summary>The stat bar and the group of five, on the real bar template, texts and frame loop.</summary>
public sealed class StatBarTests
{
    /// <summary>
    /// The language data is loaded inside the host's context and followed by one step before the
    /// texts are used.
    /// </summary>
    private static LocalizationManager Texts(TestHost test)
    {
        var texts = new GameObject("Texts").AddComponent<LocalizationManager>();
        test.Host.RunInContext(texts.InitializeLocalLocalization);
        test.Step();
        return texts;
    }

    /// <summary>A bar from the screens' own bar template.</summary>
    private static GameObject BarTemplate(TestHost test)
    {
        // The screen content must be installed before the template library is asked for the bar's
        // address.
        ScreenContent.Install(test.Host, TestHost.ContentRoot);
        return TemplateLibrary.Of(test.Host).Instantiate(StatusGroup.StatusBarAddress);
    }

    private static StatusBar NewBar(TestHost test, LocalizationManager texts)
    {
        var bar = BarTemplate(test).GetComponent<StatusBar>()!;
        bar.Localization = texts;
        return bar;
    }

    /// <summary>
    /// The bonus bar ends at value plus bonus: 10 and 3 give 13, 10 and -2 give 8. The cultures
    /// matter for the fractions: German and French write 2.5 with a comma, yet the label must show
    /// a point.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, "", 0f, "th-TH")]
    [InlineData(10f, 3f, "<b>+3</b>", 13f, "en-US")]
    [InlineData(10f, -2f, "<b>-2</b>", 8f, "en-US")]
    [InlineData(10f, 2.5f, "<b>+2.5</b>", 12.5f, "de-DE")]
    [InlineData(10f, -0.5f, "<b>-0.5</b>", 9.5f, "fr-FR")]
    public void A_bar_animates_to_its_value_and_its_bonus_with_the_bonus_in_bold_in_any_culture(float value, float plus, string text, float plusEnd, string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var test = new TestHost(ui: false, media: true);
            var texts = Texts(test);
            var bar = NewBar(test, texts);
            bar.PlusBarSlider!.MaxValue = 100f;
            // Starts the bonus bar at 5 so that being emptied at once and being left to animate
            // give different readings right after SetData.
            bar.PlusBarSlider.SetValueWithoutNotify(5f);

            bar.SetData("MaxSpeed", value, 100f, Color.Red, plus);

            Assert.Equal(100f, bar.StatusBarSlider!.MaxValue);
            Assert.Equal(100f, bar.PlusBarSlider.MaxValue);
            Assert.Equal(text, bar.PlusBarText!.Value);
            Assert.Equal(Color.Red, bar.FillBarImage!.Color);
            Assert.Equal(ColorUtil.TryParseHexColor("#69FF6E"), bar.PlusFillBarImage!.Color);
            // The name is looked up in lower case; the second check makes sure that a real text
            // was found and not just the key returned.
            Assert.Equal(texts.GetLocalization("maxspeed"), bar.StatusBarText!.Value);
            Assert.NotEqual("maxspeed", bar.StatusBarText.Value);
            // No bonus: the bonus bar is emptied at once; a bonus moves it with the main bar, in half the time.
            Assert.Equal(plus == 0f ? 0f : 5f, bar.PlusBarSlider.Value);
            // At this point the bonus bar has arrived while the main bar is still moving; the next
            // run covers the rest of the main duration.
            test.Run(StatusBar.PlusDuration + 0.02);
            Assert.Equal(plusEnd, bar.PlusBarSlider.Value, 3);
            Assert.NotEqual(value, bar.StatusBarSlider.Value);
            test.Run(StatusBar.MainDuration - StatusBar.PlusDuration);
            Assert.Equal(value, bar.StatusBarSlider.Value, 3);
            Assert.Null(bar.Sequence);
        }
        finally
        {
            // Restored even when an assertion fails, so that the changed culture does not leak
            // into other work on this thread.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_new_value_during_an_animation_starts_from_where_the_bar_stands()
    {
        using var test = new TestHost(ui: false, media: true);
        var bar = NewBar(test, Texts(test));
        bar.SetData("Control", 80f, 100f, Color.Red, 0f);
        test.Run(0.2);
        var midway = bar.StatusBarSlider!.Value;
        // Proves that the bar really is between 0 and 80; otherwise the start of the second
        // animation would show nothing.
        Assert.InRange(midway, 1f, 79f);

        bar.SetData("Control", 20f, 100f, Color.Red, 0f);
        test.Step();
        // After a single step the bar may have moved only a little from midway; a restart from the
        // beginning would land away from it.
        Assert.InRange(bar.StatusBarSlider.Value, midway - 3f, midway + 3f);
        test.Run(StatusBar.MainDuration);
        Assert.Equal(20f, bar.StatusBarSlider.Value, 3);
    }

    [Fact]
    public void Ten_calls_leave_one_language_subscription_and_a_destroyed_bar_hears_no_change_and_stops_its_animation()
    {
        using var test = new TestHost(ui: false, media: true);
        var texts = Texts(test);
        var bar = NewBar(test, texts);
        for (var i = 0; i < 10; i++)
        {
            // The spelling alternates, and the last call passes DASH with 45, so the key must come
            // out as dash and the animation is heading for 45.
            bar.SetData(i % 2 == 0 ? "Dash" : "DASH", i * 5, 100f, Color.Red, 0f);
        }

        texts.SetSystemLanguage(SystemLanguage.English);
        Assert.Equal(texts.GetLocalization("dash"), bar.StatusBarText!.Value);
        Assert.Equal("dash", bar.StatusText);

        // The label and slider are kept in locals because the bar component is destroyed next
        // while the test goes on reading them.
        var label = bar.StatusBarText;
        var slider = bar.StatusBarSlider!;
        var shown = slider.Value;
        EngineObject.Destroy(bar);
        test.Step();
        // The marker is written after the destruction, so a subscription still alive would
        // overwrite it when the language changes.
        label.Value = "untouched";
        texts.SetSystemLanguage(SystemLanguage.Thai);
        test.Run(0.5);
        // Each subscription is removed once on destruction: any second one would still write the label.
        Assert.Equal("untouched", label.Value);
        Assert.InRange(slider.Value, shown - 1f, shown + 10f);
        // 45 was the target of the last call; reaching it would mean that the animation had
        // carried on without its bar.
        Assert.NotEqual(45f, slider.Value, 3);
    }

    [Fact]
    public void The_group_makes_five_bars_once_reuses_them_and_makes_new_ones_after_InitializeAsync()
    {
        using var test = new TestHost(ui: false, media: true);
        var (group, container) = NewGroup(test);
        var status = Stats(60, 55, 120, 50, 45);

        Await(test, () => group.SetBarDataAsync(status));
        var first = group.StatusBars.ToArray();
        Assert.Equal(5, container.Children.Count);
        Assert.Equal(first.Select(b => b!.Transform), container.Children);
        test.Run(0.5);
        Assert.Equal(["maxspeed", "acceleration", "control", "dash", "angry"], first.Select(b => b!.StatusText.ToLowerInvariant()));
        // The speed bar is scaled by the speed maximum; a value above its maximum fills its bar.
        Assert.Equal([100f, 80f, 90f, 70f, 60f], first.Select(b => b!.StatusBarSlider!.MaxValue));
        // A control of 120 against a maximum of 90 shows as 90, while a speed of 60 stays below
        // its 100 and shows as it is.
        Assert.Equal(60f, first[0]!.StatusBarSlider!.Value, 3);
        Assert.Equal(90f, first[2]!.StatusBarSlider!.Value, 3);
        Assert.Equal(ColorUtil.TryParseHexColor(ColorUtil.maxAngryBarColor), first[4]!.FillBarImage!.Color);

        // The second argument holds the bonuses, where zero gives an empty label. The same five
        // bar objects must take the new data.
        Await(test, () => group.SetBarDataAsync(status, Stats(0, 3, 0, -2, 0)));
        Assert.Equal(first, group.StatusBars);
        Assert.Equal(5, container.Children.Count);
        Assert.Equal(["", "<b>+3</b>", "", "<b>-2</b>", ""], first.Select(b => b!.PlusBarText!.Value));

        // An object the group did not make is put in the container, to show that InitializeAsync
        // clears every child and not just its own bars.
        var stray = new GameObject("Stray");
        stray.Transform.SetParent(container, worldPositionStays: false);
        Await(test, group.InitializeAsync);
        Assert.Empty(container.Children);
        Await(test, () => group.SetBarDataAsync(status));
        Assert.Equal(5, container.Children.Count);
        Assert.All(group.StatusBars, b => Assert.DoesNotContain(b, first));
        Assert.False(stray.IsAlive());
    }

    [Fact]
    public void Overlapping_calls_on_one_group_are_taken_one_after_the_other_and_make_no_sixth_bar()
    {
        using var test = new TestHost(ui: false, media: true);
        var (group, container) = NewGroup(test);
        Task? second = null;
        var entered = false;
        // The first bar's creation lets a second caller in, as a slow content load would.
        test.Catalog.AddTemplate("Test/SlowBar", () =>
        {
            // The flag is set before the nested call, so that call, or a later bar, cannot start
            // yet another one when it comes through here.
            if (!entered)
            {
                entered = true;
                second = group.SetBarDataAsync(Stats(1, 2, 3, 4, 5));
            }

            return TemplateLibrary.Of(test.Host).Instantiate(StatusGroup.StatusBarAddress);
        });
        group.StatusBarRef = new("Test/SlowBar");

        var first = test.Host.RunInContext(() => group.SetBarDataAsync(Stats(60, 55, 60, 50, 45)));
        // The second task exists only once the first bar has been created, so the wait has to
        // allow for null.
        test.RunUntil(() => first.IsCompleted && second is { IsCompleted: true });
        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(second!.IsCompletedSuccessfully);
        // Had both calls found the group empty and filled it, there would be more than five bars.
        Assert.Equal(5, container.Children.Count);
        test.Run(0.5);
        // The later call ran last: its values are the ones shown.
        Assert.Equal(5f, group.StatusBars[4]!.StatusBarSlider!.Value, 3);
    }

    [Fact]
    public void A_group_without_master_data_fails_to_its_caller()
    {
        using var test = new TestHost(ui: false, media: true);
        var (group, _) = NewGroup(test);
        // This manager has no config, so the group has no maxima to scale its bars by.
        group.GameData = new GameDataManager(() => null);
        var call = test.Host.RunInContext(() => group.SetBarDataAsync(Stats(1, 1, 1, 1, 1)));
        test.Step();
        // The failure is held in the returned task; GetResult rethrows the original exception and
        // not an AggregateException, so its type can be checked.
        Assert.Contains("maxima", Assert.Throws<InvalidOperationException>(() => call.GetAwaiter().GetResult()).Message);
    }

    /// <summary>
    /// The container is also the object that carries the group. The maxima differ from one another,
    /// so a bar scaled by the wrong one is noticed.
    /// </summary>
    private static (StatusGroup Group, Transform Container) NewGroup(TestHost test)
    {
        ScreenContent.Install(test.Host, TestHost.ContentRoot);
        var texts = Texts(test);
        var container = UiFactory.Rect("Bars", null);
        var group = container.AddComponent<StatusGroup>();
        group.StatusBarContainer = container;
        group.Localization = texts;
        var data = new GameDataManager(() => null);
        data.MasterDataContainer.Config = new Config
        {
            CharacterMaximumStatusBar = new CharacterMaximumStatusBar { Speed = 100, Acceleration = 80, Control = 90, Dash = 70, Angry = 60 },
        };
        group.GameData = data;
        return (group, container);
    }

    private static Status Stats(float speed, float acceleration, float control, float dash, float angry) => new()
    {
        Base = new BaseStatus { MaxSpeed = speed, Acceleration = acceleration, Control = control, Dash = dash, Angry = angry },
    };

    private static void Await(TestHost test, Func<Task> work)
    {
        var task = test.Host.RunInContext(work);
        test.RunUntil(() => task.IsCompleted);
        // Reading the result rethrows a failure of the work, which waiting for completion alone
        // would hide.
        task.GetAwaiter().GetResult();
    }
}
