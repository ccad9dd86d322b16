/*
 * Builds each race HUD widget in code, attaches it to the racer of a RacerCourse and checks what
 * it shows as time passes. The helpers Ring, ItemSlot and Ink create the objects inside the host's
 * context and fill in the widget's fields before it is initialised; a test then changes the racer
 * or calls the widget, and steps the course so the widget can catch up. Random draws and the own
 * player's identity are replaced by fixed functions, so orders, delays and markers can be worked
 * out in advance.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Race;

/// <summary>The race HUD's widgets on the own racer of the flat course: gauge rings and ticks, effect rings, the item slot, ink blots and the progress bar.</summary>
public class HudWidgetTests
{
    /// <summary>
    /// Leaves SetControl to the caller, because the ticks depend on the maximum that the test first
    /// puts in the racer's record. The Placeholder child plays the part of leftover content that
    /// the ring has to clear.
    /// </summary>
    private static GaugeAngryAndDashUi Ring(RacerCourse course, GaugeType type) => course.Test.Host.RunInContext(() =>
    {
        var canvas = UiFactory.Canvas("Hud", 0);
        var root = UiFactory.Rect(type + "Gauge", canvas.Transform);
        root.Place(0, 0, 132, 132);
        var ring = UiFactory.Panel("Ring", root, Color.White);
        var ticks = UiFactory.Rect("Ticks", root);
        ticks.Stretch();
        UiFactory.Rect("Placeholder", ticks);
        var button = UiFactory.Button("Button", root, type.ToString(), Color.White);
        var gauge = root.GameObject.AddComponent<GaugeAngryAndDashUi>();
        gauge.gaugeType = type;
        gauge.gaugeImage = ring;
        gauge.gaugeButton = button;
        gauge.gaugeActivationBarTransform = ticks;
        return gauge;
    });

    /// <summary>
    /// A tick at 0 degrees is expected at a rotation of -90 about z, so each expected angle is
    /// shifted by that much.
    /// </summary>
    private static Quaternion Turned(float degrees) => EulerAngles.ToQuaternion(new Vector3(0, 0, degrees - 90));

    /// <summary>
    /// Ticks are 360 / maximum degrees apart, one for each whole unit, starting at 0. A maximum of
    /// 2.5 gives steps of 144 and two ticks, and 4.5 gives steps of 80 and four; the part unit gets
    /// no tick of its own, so the last gap is wider.
    /// </summary>
    [Theory]
    [InlineData(3f, new[] { 0f, 120f, 240f })]
    [InlineData(2.5f, new[] { 0f, 144f })]
    [InlineData(4.5f, new[] { 0f, 80f, 160f, 240f })]
    public void The_angry_ring_has_a_tick_per_whole_unit_the_first_red_and_its_button_works_only_when_full(float maximum, float[] degrees)
    {
        using var course = new RacerCourse();
        course.Record.Status!.Angry = maximum;
        var gauge = Ring(course, GaugeType.Angry);
        course.Test.Host.RunInContext(() => gauge.SetControl(course.Control));

        Assert.Equal(degrees.Length, gauge.Ticks.Count);
        // Destroyed or detached children are not counted, and the rest must equal the number of
        // ticks, so the placeholder made by Ring has to be gone.
        Assert.Equal(degrees.Length, gauge.gaugeActivationBarTransform!.Transform.Children.Count(c => !c.GameObject.IsDestroyed && c.Parent is not null));
        for (var i = 0; i < degrees.Length; i++)
        {
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.9999 allows about 1.6 degrees. The opposite quaternion means the same
            // rotation but gives -1 and would fail here.
            Assert.True(Quaternion.Dot(Turned(degrees[i]), gauge.Ticks[i].Transform.LocalRotation) > 0.9999f, $"tick {i} at {degrees[i]}");
        }

        Assert.Equal(GaugeAngryAndDashUi.AngryFirstTickColour, gauge.Ticks[0].gageActivationBatImage!.Color);
        if (degrees.Length > 1)
        {
            Assert.NotEqual(GaugeAngryAndDashUi.AngryFirstTickColour, gauge.Ticks[1].gageActivationBatImage!.Color);
        }

        // The button has no tolerance below the maximum: 0.01 short keeps it off.
        gauge.SetButtonState(maximum - 0.01f);
        Assert.False(gauge.gaugeButton!.Interactable);
        gauge.SetButtonState(maximum);
        Assert.True(gauge.gaugeButton.Interactable);
    }

    [Fact]
    public void The_dash_ring_has_one_green_tick_at_its_minimum_and_follows_the_racer_after_the_frame()
    {
        using var course = new RacerCourse();
        course.Record.Status!.Dash = 10f;
        course.Control.UpdateData();
        var gauge = Ring(course, GaugeType.Dash);
        course.Test.Host.RunInContext(() => gauge.SetControl(course.Control));
        var tick = Assert.Single(gauge.Ticks);
        // The minimum of 1 out of a maximum of 10 is a tenth of the circle, 36 degrees.
        Assert.True(Quaternion.Dot(Turned(36), tick.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(GaugeAngryAndDashUi.DashTickColour, tick.gageActivationBatImage!.Color);
        Assert.Equal(FillMethod.Radial360, gauge.gaugeImage!.FillMethod);

        course.Step();
        Assert.Equal(1f, gauge.Fill, 3);
        Assert.True(gauge.gaugeButton!.Interactable);
        // Dashing for 9.05 s must use up most of the 10 units. The accepted fill of 0.02 to 0.1
        // means 0.2 to 1 unit left, which puts the gauge below its minimum but not at empty.
        course.Input.IsDashPressed = true;
        course.Test.Run(9.05);
        course.Input.IsDashPressed = false;
        Assert.InRange(gauge.Fill, 0.02f, 0.1f);
        Assert.False(gauge.gaugeButton.Interactable, "under the minimum of 1 the dash cannot start");
    }

    /// <summary>
    /// Zero is the edge case for both rules of the ring. Dividing 0 by a maximum of 0 would give
    /// NaN rather than the expected 0, and any value from 0 up already reaches that maximum, so a
    /// plain check for full would enable the button.
    /// </summary>
    [Fact]
    public void A_gauge_maximum_of_zero_draws_an_empty_ring_with_no_ticks_and_an_unusable_button()
    {
        using var course = new RacerCourse();
        course.Record.Status!.Angry = 0;
        var gauge = Ring(course, GaugeType.Angry);
        course.Test.Host.RunInContext(() => gauge.SetControl(course.Control));
        course.Step();
        Assert.Empty(gauge.Ticks);
        Assert.Equal(0f, gauge.Fill);
        Assert.False(gauge.gaugeButton!.Interactable);

        // A gauge of type Unknown can be built; the error comes when SetControl is called.
        var wrong = Ring(course, GaugeType.Unknown);
        var failure = Assert.Throws<InvalidOperationException>(() => course.Test.Host.RunInContext(() => wrong.SetControl(course.Control)));
        Assert.Equal("Wrong gauge type", failure.Message);
    }

    [Fact]
    public void Effect_rings_show_the_potions_and_the_mask_with_their_icon_and_a_fill_never_above_full()
    {
        using var course = new RacerCourse();
        var own = (PlayerEntity)course.Racer;
        var slots = own.EffectStateMachineController.CharacterEffectStateMachines;
        var rings = course.Test.Host.RunInContext(() =>
        {
            var canvas = UiFactory.Canvas("Hud", 0);
            // One ring is made for each slot, in slot order, so rings[i] shows slots[i] in all the
            // checks below.
            return slots.Select(slot =>
            {
                var ring = TemplateLibrary.Of(course.Test.Host).Instantiate(GaugeEffectStatusUi.Address).GetComponent<GaugeEffectStatusUi>()!;
                ring.Transform.SetParent(canvas.Transform, worldPositionStays: false);
                ring.Initialize(slot!);
                return ring;
            }).ToList();
        });

        // The angry potion keeps its slot busy but shows no ring.
        own.OnSelfItemUsed(EntityEffectState.AngryPotion, 2f);
        own.OnSelfItemUsed(EntityEffectState.DashPotion, 5f);
        course.Step(3);
        Assert.False(rings[0].IsShown);
        Assert.True(rings[1].IsShown);
        Assert.Equal(EntityEffectState.DashPotion, rings[1].currentState);
        Assert.NotNull(rings[1].statusImage!.Sprite);
        Assert.Equal(1f, rings[1].effectImageCanvasGroup!.Alpha);

        // At 3 s the same potion for 8 s more: the time left passes the first duration, the ring stays full.
        course.Run(2.9);
        // About 3 s of 5 have passed, so 2 / 5 = 0.4 is left.
        Assert.InRange(rings[1].Fill, 0.35f, 0.45f);
        own.OnSelfItemUsed(EntityEffectState.DashPotion, 8f);
        course.Step();
        // The new 8 s alone over the unchanged maximum of 5 would be 1.6, so the fill has to be
        // capped at 1.
        Assert.Equal(1f, rings[1].Fill);
        Assert.Equal(5f, slots[1]!.DurationMax);

        // The slot is waited for first, and one more step gives the ring a frame in which to
        // notice that it is empty.
        course.Test.RunUntil(() => !slots[1]!.IsActive, 10);
        course.Step();
        Assert.False(rings[1].IsShown);
        Assert.Equal(EntityEffectState.None, rings[1].currentState);

        // Shield and mask take the free slots in order; given again later, the icon is loaded again.
        own.OnSelfItemUsed(EntityEffectState.ShieldPotion, 1f);
        own.OnEffectedByItem(EntityEffectState.Masked, -1f);
        course.Step(2);
        Assert.Equal(EntityEffectState.ShieldPotion, rings[0].currentState);
        Assert.Equal(EntityEffectState.Masked, rings[1].currentState);
        // An untimed effect has no time left to divide by a maximum, so its ring is expected to
        // stay full.
        Assert.Equal(1f, rings[1].Fill);
        Assert.True(course.Effects.IsShield);
        // The run passes the shield's 1 s: its flag and ring go, while the mask in the next slot
        // stays.
        course.Run(1.1);
        Assert.False(course.Effects.IsShield);
        Assert.False(rings[0].IsShown);
        Assert.True(slots[1]!.IsActive, "a negative duration is untimed");
    }

    [Fact]
    public void The_fifth_slot_fills_and_a_sixth_effect_is_dropped_and_an_absent_effect_only_warns()
    {
        using var course = new RacerCourse();
        var own = (PlayerEntity)course.Racer;
        var controller = own.EffectStateMachineController;
        // Each effect is new to the controller, so it takes the lowest free slot, and the step
        // after it lets that slot settle before the next one is asked for.
        foreach (var (slot, state) in new[] { (0, EntityEffectState.AngryPotion), (1, EntityEffectState.DashPotion), (2, EntityEffectState.ShieldPotion), (3, EntityEffectState.Masked) })
        {
            controller.SetEffectStateToMachine(state, 4, EntityEffectState.None);
            course.Step();
            Assert.Equal(state, controller.GetCharacterEffectStateIndex(slot));
        }

        // The angry potion already runs in slot 0. Forcing it by index fills the fifth slot
        // instead of joining the running one.
        controller.ForceSetEffectToStateMachineIndex(EntityEffectState.AngryPotion, 4, 4, EntityEffectState.None);
        course.Step();
        Assert.Equal(5, controller.CurrentActiveEffectStateMachines.Count);
        // With all five slots busy, DashPotion is found running in slot 1 and takes the new time
        // there: the time left becomes 9 while the maximum stays at 4.
        controller.SetEffectStateToMachine(EntityEffectState.DashPotion, 9, EntityEffectState.None);
        Assert.True(controller.CheckCurrentCharacterEffectState(EntityEffectState.DashPotion, out var index));
        Assert.Equal(1, index);
        // The impossible start values show that the callback has run before the method returned.
        var seen = (-1f, -1f);
        controller.GetEffectDurationLeft(EntityEffectState.DashPotion, (max, left) => seen = (max, left));
        Assert.Equal((4f, 9f), seen);

        // The effects given 4 s have run out, and the dash potion with its 9 s is the one that
        // remains.
        course.Run(4.1);
        Assert.Single(controller.CurrentActiveEffectStateMachines);
        var called = false;
        // For an effect that is not running the callback must not be called at all; a log message
        // is the sole sign.
        controller.GetEffectDurationLeft(EntityEffectState.Masked, (_, _) => called = true);
        Assert.False(called);
        Assert.Contains(course.Test.LogSink.Entries, e => e.Message == "Masked state not found");
    }

    /// <summary>
    /// Each row ties an item id to its background colour, and igt0099 expects black. Giving the
    /// item back restores the block icon and turns the button off but leaves the last colour in
    /// place, which is why the same colour is checked twice.
    /// </summary>
    [Theory]
    [InlineData("igt0001", "#DC4939")]
    [InlineData("igt0002", "#3892DF")]
    [InlineData("igt0003", "#3655DA")]
    [InlineData("igt0005", "#8A3DE2")]
    [InlineData("igt0006", "#F1C736")]
    [InlineData("igt0010", "#EB802B")]
    [InlineData("igt0099", "#000000")]
    public void The_item_slot_takes_its_item_colour_and_gives_the_block_back_after_use(string itemId, string colour)
    {
        using var course = new RacerCourse();
        var own = (PlayerEntity)course.Racer;
        var slot = ItemSlot(course, own);
        Assert.Null(slot.ShownItemId);
        Assert.False(slot.itemButton!.Interactable);
        // The starting sprite is kept so that the later check can ask for the very same instance
        // and not merely for some sprite.
        var block = slot.itemImage!.Sprite;
        Assert.NotNull(block);

        // The icon arrives asynchronously, so the call is not awaited and frames are run until the
        // item shows, with a limit of 2.
        course.Test.Host.RunInContext(() => slot.SetDataAsync(new InGameItemPrototype { Id = itemId }).Forget());
        course.Test.RunUntil(() => slot.ShownItemId == itemId, 2);
        Assert.True(slot.itemButton.Interactable);
        Assert.Equal(ColorUtil.TryParseHexColor(colour), slot.itemBackgroundImage!.Color);

        course.Test.Host.RunInContext(() => slot.SetDataAsync(null).Forget());
        course.Test.RunUntil(() => slot.ShownItemId is null, 2);
        Assert.False(slot.itemButton.Interactable);
        Assert.Same(block, slot.itemImage.Sprite);
        Assert.Equal(ColorUtil.TryParseHexColor(colour), slot.itemBackgroundImage.Color);
    }

    [Fact]
    public void The_item_slot_ends_on_the_latest_events_item_whatever_order_the_icons_arrive_in()
    {
        using var course = new RacerCourse();
        var own = (PlayerEntity)course.Racer;
        var slot = ItemSlot(course, own);
        // Both calls are made in one go, with no frame between them and neither awaited, so the
        // second starts before the first has had a frame to finish. The later call must win for
        // both the id and the colour.
        course.Test.Host.RunInContext(() =>
        {
            slot.SetDataAsync(new InGameItemPrototype { Id = "igt0010" }).Forget();
            slot.SetDataAsync(new InGameItemPrototype { Id = "igt0002" }).Forget();
        });
        course.Step(5);
        Assert.Equal("igt0002", slot.ShownItemId);
        Assert.Equal(ColorUtil.TryParseHexColor("#3892DF"), slot.itemBackgroundImage!.Color);
    }

    private static UseItemButtonUi ItemSlot(RacerCourse course, PlayerEntity own)
    {
        var slot = course.Test.Host.RunInContext(() =>
        {
            var canvas = UiFactory.Canvas("Hud", 0);
            var root = UiFactory.Rect("Item", canvas.Transform);
            var ui = root.GameObject.AddComponent<UseItemButtonUi>();
            ui.itemBackgroundImage = UiFactory.Panel("Background", root, Color.White);
            ui.itemButton = UiFactory.Button("Button", root, string.Empty, Color.White);
            ui.itemImage = UiFactory.Panel("Icon", root, Color.White);
            ui.Initialize(own).Forget();
            return ui;
        });
        // The first icon is loaded without being awaited. Waiting for it here means that callers
        // find the block sprite in place, which the item test relies on when it remembers it.
        course.Test.RunUntil(() => slot.itemImage!.Sprite is not null, 2);
        return slot;
    }

    /// <summary>
    /// The scale of 1.5 is set and the blots are added before Initialize, and 1.5 is the size that
    /// the later checks expect a fully grown blot to have.
    /// </summary>
    private static InkPatternController Ink(RacerCourse course, int blots) => course.Test.Host.RunInContext(() =>
    {
        var canvas = UiFactory.Canvas("Hud", 0);
        var group = UiFactory.Group("Ink", canvas.Transform);
        var ink = group.GameObject.AddComponent<InkPatternController>();
        ink.patternCanvas = group;
        for (var i = 0; i < blots; i++)
        {
            var image = UiFactory.Panel("Blot" + i, group.Transform, Color.Black);
            image.RectTransform.LocalScale = new Vector3(1.5f, 1.5f, 1);
            ink.InkPatterns.Add(new InkPatternData { inkTransform = image.RectTransform, inkImage = image });
        }

        ink.Initialize();
        return ink;
    });

    /// <summary>
    /// The orders match swapping each position in turn with one fixed index. For index 1 and four
    /// blots: 0123, 1023, 1023, 1203, 1302. Index 0 and index 3 both end in 3012, so draws of 0 and
    /// 1 give the same row, and a draw of 1 must still lead to a valid index.
    /// </summary>
    [Theory]
    [InlineData(4, 0.3f, new[] { 1, 3, 0, 2 })]
    [InlineData(4, 0f, new[] { 3, 0, 1, 2 })]
    [InlineData(4, 0.5f, new[] { 2, 0, 3, 1 })]
    [InlineData(4, 1f, new[] { 3, 0, 1, 2 })]
    [InlineData(1, 0.7f, new[] { 0 })]
    public void The_blot_order_is_shuffled_by_one_drawn_index(int blots, float draw, int[] order)
    {
        using var course = new RacerCourse();
        var ink = Ink(course, blots);
        ink.RandomValue = () => draw;
        ink.ShuffleInkPatternSequence();
        Assert.Equal(order, ink.PatternSequenceIndex);
        // The ink covers the screen as a picture only: the group must neither take input nor block
        // what is below it.
        Assert.False(ink.patternCanvas!.Interactable || ink.patternCanvas.BlocksRaycasts);
    }

    [Fact]
    public void A_three_second_mask_grows_holds_and_fades_a_blot_in_point_08_2_12_and_point_8_seconds()
    {
        using var course = new RacerCourse();
        var ink = Ink(course, 1);
        // A draw of 0 removes the delay before the blot's sequence, so the times below count from
        // StartPattern.
        ink.RandomValue = () => 0;
        var blot = ink.InkPatterns[0];
        course.Test.Host.RunInContext(() => ink.StartPattern(3f));
        // The hold is what the 3 s leave after growing and fading: 3 - 0.08 - 0.8 = 2.12.
        Assert.Equal(2.12f, ink.GrowingHold, 4);
        course.Run(0.1);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), blot.inkTransform!.LocalScale);
        Assert.True(ink.PatternsAppeared[0]);
        course.Run(2.1);
        // At about 2.2 s the hold is just ending, so the blot is still opaque. By 2.4 s it is
        // fading and no longer counts as appeared, and by 3.15 s it is all but clear.
        Assert.Equal(1f, blot.inkImage!.Color.A);
        course.Run(0.2);
        Assert.False(ink.PatternsAppeared[0]);
        course.Run(0.75);
        Assert.True(blot.inkImage.Color.A < 0.05f);

        // A hold shorter than the fades holds for no time at all.
        course.Test.Host.RunInContext(() => ink.StartPattern(0.5f));
        // Here 0.5 - 0.08 - 0.8 is -0.38, which must become 0. Growing and fading still take their
        // full 0.88 s, so the blot is gone after 1 s even though the mask was asked for half a
        // second.
        Assert.Equal(0f, ink.GrowingHold);
        course.Run(1);
        Assert.Equal(0f, blot.inkImage.Color.A, 3);
    }

    [Fact]
    public void A_second_mask_while_grown_shows_the_grown_blots_at_full_size_for_the_new_time()
    {
        using var course = new RacerCourse();
        var ink = Ink(course, 2);
        ink.RandomValue = () => 0;
        course.Test.Host.RunInContext(() => ink.StartPattern(3f));
        course.Run(1);
        Assert.All(ink.PatternsAppeared, Assert.True);
        course.Test.Host.RunInContext(() => ink.StartPattern(2f));
        course.Step();
        // One frame after the second mask starts the blots are already at full size, so they did
        // not begin growing again from nothing.
        Assert.All(ink.InkPatterns, p => Assert.Equal(new Vector3(1.5f, 1.5f, 1), p.inkTransform!.LocalScale));
        course.Run(1.1);
        // Time is counted from the second mask: its 2 s less the 0.8 s fade leave the blots opaque
        // until about 1.2 s, so they still show at 1.1 s and are clear at 2.1 s.
        Assert.All(ink.InkPatterns, p => Assert.True(p.inkImage!.Color.A > 0.9f));
        course.Run(1);
        Assert.All(ink.InkPatterns, p => Assert.True(p.inkImage!.Color.A < 0.05f));
    }

    [Fact]
    public void Grown_blots_stay_on_screen_through_a_second_mask_s_delay()
    {
        using var course = new RacerCourse();
        var ink = Ink(course, 4);
        // Every blot waits 0.36 s before its sequence runs.
        ink.RandomValue = () => 0.9f;
        course.Test.Host.RunInContext(() => ink.StartPattern(3f));
        course.Run(1);
        Assert.All(ink.PatternsAppeared, Assert.True);
        Assert.Equal(4, ink.VisibleBlots);

        course.Test.Host.RunInContext(() => ink.StartPattern(2f));
        // The loop checks before it steps, so a blot may not vanish even at the moment of the
        // restart. It stops at 1.5 s, just before the fade, which starts at 0.36 + 2 - 0.8 = 1.56
        // s.
        for (var t = 0.0; t < 1.5; t += RacerCourse.Frame)
        {
            Assert.Equal(4, ink.VisibleBlots);
            Assert.All(ink.InkPatterns, p => Assert.Equal(new Vector3(1.5f, 1.5f, 1), p.inkTransform!.LocalScale));
            course.Step();
        }
        // They fade at the new time's end, counted from their delay.
        course.Run(0.36 + 2 - 1.5 + 0.1);
        Assert.Equal(0, ink.VisibleBlots);
    }

    /// <summary>
    /// The own player has id 2 among ids 1 to 4, so the marker that has to come last among the
    /// children is not the one created last by order of id.
    /// </summary>
    [Fact]
    public void The_progress_bar_moves_each_marker_by_its_progress_and_drops_everyone_who_left_in_one_refresh()
    {
        using var course = new RacerCourse();
        var players = Enumerable.Range(1, 4).Select(id => new PlayerInstanceData
        {
            Id = id, NakamaId = "player" + id, Transform = new TransformData(), LapData = new LapData { CurrentLap = 1 },
        }).ToArray();
        var bar = course.Test.Host.RunInContext(() =>
        {
            var canvas = UiFactory.Canvas("Hud", 0);
            var root = UiFactory.Rect("Progress", canvas.Transform);
            root.Place(100, 100, 500, 40);
            var slider = root.GameObject.AddComponent<GameSlider>();
            slider.markerContainer = UiFactory.Rect("Markers", root);
            slider.markerContainer.Stretch();
            UiFactory.Rect("Placeholder", slider.markerContainer);
            slider.lapText = UiFactory.Label("Lap", root, "-", 20);
            slider.OwnPlayerId = () => 2;
            slider.OwnNakamaId = () => "player2";
            // The result is taken by blocking, so initialisation has to complete without needing a
            // frame.
            slider.InitializeAsync(new MatchInstanceData { Players = players }).GetAwaiter().GetResult();
            return slider;
        });
        course.Step();
        Assert.Equal(4, bar.Markers.Count);
        // The label was built with a dash, so an empty text shows that initialisation cleared it;
        // the lap appears with the first update.
        Assert.Equal(string.Empty, bar.lapText!.Value);
        Assert.True(bar.Markers[2].IsSelf);
        Assert.Same(bar.Markers[2].Transform, bar.markerContainer!.Transform.Children.Last(c => !c.GameObject.IsDestroyed));
        Assert.Equal(ColorUtil.TryParseHexColor(PlayerSliderMarker.OtherColour), bar.Markers[1].markerImage!.Color);
        Assert.Equal(ColorUtil.TryParseHexColor(PlayerSliderMarker.SelfColour), bar.Markers[2].markerImage!.Color);

        players[0].Transform!.Progress = 1;
        players[1].Transform!.Progress = 0.25f;
        // Players 3 and 4 are both missing from this update, so the refresh has to remove more
        // than one marker in a single call.
        course.Test.Host.RunInContext(() => bar.UpdatePlayerSlider([players[0], players[1]]));
        var width = bar.markerContainer.Rect.Width;
        // A marker's position is its progress times the width of the container: 1 puts it at the
        // far end and 0.25 at a quarter of the way.
        Assert.Equal(width, ((RectTransform)bar.Markers[1].Transform).AnchoredPosition.X, 2);
        Assert.Equal(0.25f * width, ((RectTransform)bar.Markers[2].Transform).AnchoredPosition.X, 2);
        Assert.Equal(2, bar.Markers.Count);
        Assert.Equal("1/3", bar.lapText.Value);

        // An update without the own player moves the others and leaves the own lap as it was.
        course.Test.Host.RunInContext(() => bar.UpdatePlayerSlider([players[0]]));
        // The own marker is dropped like any other when its player is missing, but the lap text
        // keeps its last value because no new lap came for it.
        Assert.Single(bar.Markers);
        Assert.Equal("1/3", bar.lapText.Value);
    }
}
