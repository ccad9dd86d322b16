/*
 * Tests the profile slot's callbacks, its picture loading and release, and what it draws. Most
 * tests use the nested fixture, which builds a host with the real icon content, provides a
 * signed-in account and instantiates the slot's template on a canvas; taps and holds then go
 * through the UI driver. Accounts and users are dispatch proxies that answer only the getters
 * given to them. The last test leaves the fixture out and uses a slot subclass whose icon loads it
 * completes by hand, so that it controls their finishing order.
 */
using System.Numerics;
using Nakama;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Social;

/// <summary>The profile slot from its widget template, with the real icons, tapped and held through the UI.</summary>
public sealed class UserProfileSlotTests
{
    private sealed class SignedIn(IApiUser user) : IAccountSource
    {
        public IApiAccount? Account { get; } = AccountHolding(user);

        private static IApiAccount AccountHolding(IApiUser user)
        {
            // The generated proxy both implements IApiAccount and derives from AccountOf, so the
            // same object can be cast to AccountOf to receive its user.
            var account = System.Reflection.DispatchProxy.Create<IApiAccount, AccountOf>();
            ((AccountOf)(object)account).User = user;
            return account;
        }
    }

    /// <summary>An account that holds only its user, as the slot reads nothing else.</summary>
    public class AccountOf : System.Reflection.DispatchProxy
    {
        public IApiUser? User { get; set; }

        /// <summary>
        /// A property read arrives here as a call to its getter, hence the name "get_User". Other
        /// members answer null.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.Name == "get_User" ? User : null;
    }

    /// <summary>A back-end user with the fields the slot reads.</summary>
    public class UserOf : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Keyed by getter name, such as "get_Id", not by property name. A getter without an entry
        /// answers null, so a test that needs another field must add it in Make.
        /// </summary>
        public Dictionary<string, object?> Fields { get; } = [];

        public static IApiUser Make(string id, string avatar)
        {
            var user = Create<IApiUser, UserOf>();
            var fields = ((UserOf)(object)user).Fields;
            fields["get_Id"] = id;
            fields["get_Username"] = id;
            fields["get_AvatarUrl"] = avatar;
            return user;
        }

        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args) =>
            Fields.GetValueOrDefault(targetMethod?.Name ?? "");
    }

    /// <summary>
    /// Both users are shared by the tests in this class, so a test must not change their fields.
    /// </summary>
    private static readonly IApiUser Own = UserOf.Make("own-id", "cha0003");
    private static readonly IApiUser Other = UserOf.Make("other-id", "cha0005");

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The account source is provided before the slot is created and initialised, because the
        /// slot falls back to the signed-in user when it is given none. The closing step runs one
        /// frame with the slot on its canvas before a test touches it.
        /// </summary>
        public Fixture()
        {
            Test = new TestHost(ui: false, media: true);
            RenderSystem.Install(Test.Host, new NullRenderBackend());
            ScreenContent.Install(Test.Host, TestHost.ContentRoot);
            ServiceInjection.Of(Test.Host).Provide<IAccountSource>(new SignedIn(Own));
            Ui = UiSystem.For(Test.Host);
            Ui.ScreenSize = new Vector2(1280, 720);
            Driver = new UiTestDriver(Ui);
            var canvas = UiFactory.Canvas("Screen", 0);
            var root = TemplateLibrary.Of(Test.Host).Instantiate(UserProfileSlot.Address);
            root.Transform.SetParent(canvas.Transform, false);
            Slot = root.GetComponent<UserProfileSlot>()!;
            Test.Step();
        }

        public TestHost Test { get; }

        public UiSystem Ui { get; }

        public UiTestDriver Driver { get; }

        public UserProfileSlot Slot { get; }

        public Sprite? Picture => Slot.ProfileImage!.Sprite;

        /// <summary>How many quads the slot draws this frame.</summary>
        public int DrawnQuads() => Quads().Length;

        /// <summary>The quads the slot draws this frame, in drawing order.</summary>
        public UiQuad[] Quads()
        {
            // Runs a frame first so that changes made just before the call are reflected in the
            // quads. The list is new on each call, so arrays from two calls can be compared.
            Test.Step();
            var list = new UiDrawList();
            Ui.Draw(list);
            return list.Quads.ToArray();
        }

        public void Tap() => Driver.Click(Slot.GameObject);

        public void Hold(double seconds)
        {
            // The point is taken once, so press and release land on the same spot even if the slot
            // moves or resizes meanwhile.
            var at = Driver.ScreenCenterOf(Slot.GameObject);
            Driver.Press(at);
            Test.Run(seconds);
            Driver.Release(at);
            Test.Step();
        }

        /// <summary>
        /// Gives the texture name that an icon key resolves to, by loading it through the icon
        /// manager. Tests compare names rather than repeat the key-to-texture rule. The sprite is
        /// released at once so that the lookup leaves no hold of its own on the icon.
        /// </summary>
        public string? IconId(string? key)
        {
            var sprite = Test.Await(() => AddressableIconManager.LoadIconAsync(key));
            AddressableManager.ReleaseSprite(sprite);
            return sprite?.Texture?.Name;
        }

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void The_own_picture_as_a_button_passes_the_signed_in_user_once_per_tap_and_stays_off()
    {
        using var f = new Fixture();
        var clicks = new List<IApiUser>();
        var ownCalls = 0;

        // This overload takes only a callback and no user, so the id checked next must come from
        // the signed-in account.
        f.Test.Await(() => f.Slot.Initialize(() => ownCalls++));
        Assert.Equal("own-id", f.Slot.UserId);
        Assert.Equal(f.IconId("cha0003"), f.Picture?.Texture?.Name);

        f.Tap();
        f.Tap();
        Assert.Equal(2, ownCalls);
        // Used as a button, the slot must not keep the toggle's on state; otherwise the second tap
        // would switch it off rather than count as another click.
        Assert.False(f.Slot.Toggle!.IsOn);

        // A null user again means the signed-in one, which is why the click below reports
        // "own-id".
        f.Test.Await(() => f.Slot.Initialize(null, user => clicks.Add(user)));
        f.Tap();
        // The earlier listener was replaced, not joined: one tap is one click of the newest callback only.
        Assert.Equal(2, ownCalls);
        Assert.Equal(["own-id"], clicks.Select(u => u.Id));
        Assert.Equal(1, f.Slot.Toggle.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void A_picture_alone_ignores_taps_and_holds_and_an_id_without_an_icon_shows_missing()
    {
        using var f = new Fixture();
        f.Test.Await(() => f.Slot.InitializeAsync(Other));
        Assert.Equal(f.IconId("cha0005"), f.Picture?.Texture?.Name);
        // Without a callback the slot is only a picture, so both ways of input, the toggle and the
        // hold button, must be off.
        Assert.False(f.Slot.Toggle!.Interactable);
        Assert.False(f.Slot.HoldButton!.Enabled);

        f.Tap();
        f.Hold(1);
        Assert.False(f.Slot.Toggle.IsOn);

        // No icon exists under this id, so the slot must fall back to the missing icon rather than
        // keep the previous picture.
        f.Test.Await(() => f.Slot.SetAvatarUrl("cha9999"));
        Assert.Equal(f.IconId(AddressableConstant.MissingIcon), f.Picture?.Texture?.Name);
        // No user given: the signed-in player's own.
        f.Test.Await(() => f.Slot.InitializeAsync(null));
        Assert.Equal("own-id", f.Slot.UserId);
        Assert.Equal(f.IconId("cha0003"), f.Picture?.Texture?.Name);
    }

    [Fact]
    public void A_toggle_in_a_group_reports_each_change_and_a_hold_fires_once_after_its_duration()
    {
        using var f = new Fixture();
        var group = new GameObject("Group").AddComponent<ToggleGroup>();
        // Lets the second tap turn off the group's only toggle, which gives the (false,
        // "other-id") entry expected below.
        group.AllowSwitchOff = true;
        var changes = new List<(bool, string)>();
        var holds = new List<string>();

        f.Test.Await(() => f.Slot.Initialize(Other, (on, user) => changes.Add((on, user.Id)), group));
        // Adds the hold to a slot that already reports toggles. The taps below still reach the
        // first callback, so this second call must not remove it.
        f.Test.Await(() => f.Slot.Initialize(Other, user => holds.Add(user.Id), 0.25f));
        Assert.Same(group, f.Slot.Toggle!.Group);

        f.Tap();
        f.Tap();
        Assert.Equal([(true, "other-id"), (false, "other-id")], changes);

        // 0.1 s is short of the 0.25 s duration and must not fire. The next hold lasts 0.5 s,
        // twice the duration, and must still fire only once.
        f.Hold(0.1);
        Assert.Empty(holds);
        f.Hold(0.5);
        Assert.Equal(["other-id"], holds);

        // The count is taken after the holds, so the check covers only the visual change that
        // follows, which must flip the toggle without reporting it.
        var reported = changes.Count;
        f.Slot.SetToggleVisualize(!f.Slot.Toggle.IsOn);
        Assert.Equal(reported, changes.Count);
    }

    [Fact]
    public void Reset_blanks_the_slot_and_gives_the_picture_back()
    {
        using var f = new Fixture();
        var clicks = 0;
        f.Test.Await(() => f.Slot.Initialize(Other, _ => clicks++));
        var address = string.Format(AddressableConstant.IconPath, "cha0005");
        // One hold shows that the slot keeps its icon loaded while displaying it. After the reset
        // the count must be 0, or the icon would stay loaded for a slot that no longer shows it.
        Assert.Equal(1, f.Test.Catalog.HoldsOn(address));

        f.Slot.Reset();
        // Tapping after the reset proves that the click callback is gone as well as the picture.
        f.Tap();
        Assert.Equal(0, clicks);
        Assert.Null(f.Picture);
        Assert.Equal(0, f.Test.Catalog.HoldsOn(address));
    }

    [Fact]
    public void A_blank_slot_draws_its_card_without_a_picture_until_it_shows_a_user_and_again_after_reset()
    {
        using var f = new Fixture();
        // A blank picture would be drawn as a plain white tile over the card.
        var blank = f.DrawnQuads();
        Assert.False(f.Slot.ProfileImage!.Enabled);

        f.Test.Await(() => f.Slot.InitializeAsync(Other));
        // The picture adds exactly one quad to the blank card. Counting relative to the blank slot
        // keeps the test independent of how many quads the card itself needs.
        Assert.Equal(blank + 1, f.DrawnQuads());
        Assert.True(f.Slot.ProfileImage.Enabled);

        f.Slot.Reset();
        Assert.Equal(blank, f.DrawnQuads());
        f.Test.Await(() => f.Slot.SetAvatarUrl(""));
        Assert.Equal(f.IconId(AddressableConstant.MissingIcon), f.Picture?.Texture?.Name);
        // The missing icon counts as a picture too, so the image must be enabled again after the
        // reset and add its one quad.
        Assert.Equal(blank + 1, f.DrawnQuads());
    }

    [Fact]
    public void A_selected_slot_is_lit_behind_its_picture_which_stays_in_view()
    {
        using var f = new Fixture();
        f.Test.Await(() => f.Slot.InitializeAsync(Other));
        var idle = f.Quads();
        // Quads come in drawing order, so the last one lies on top. It must carry the picture's
        // texture both here and once the slot is selected.
        Assert.Same(f.Picture!.Texture, idle[^1].Texture);

        // The private chat list marks its shown conversation so; the mark must not hide whose conversation it is.
        f.Slot.SetToggleVisualize(true);
        var selected = f.Quads();
        Assert.True(selected.Length > idle.Length, "the selection is drawn");
        Assert.Same(f.Picture.Texture, selected[^1].Texture);
    }

    /// <summary>A slot whose icon loads finish when the test says.</summary>
    private sealed class SlowIconSlot : UserProfileSlot
    {
        /// <summary>
        /// Pending loads by icon key. A second request for the same key replaces the first entry,
        /// so a test needs distinct keys to finish loads separately.
        /// </summary>
        public Dictionary<string, TaskCompletionSource<Sprite?>> Loads { get; } = [];

        protected override Task<Sprite?> LoadIconAsync(string? key)
        {
            var load = new TaskCompletionSource<Sprite?>();
            Loads[key!] = load;
            return load.Task;
        }
    }

    [Fact]
    public void An_earlier_icon_load_that_finishes_last_does_not_replace_the_later_picture()
    {
        using var test = new TestHost(ui: false);
        var slot = new GameObject("Slot").AddComponent<SlowIconSlot>();
        slot.ProfileImage = new GameObject("Picture").AddComponent<Image>();
        var first = Sprite.FromTexture(new Texture(1, 1, "cha0001"), "cha0001");
        var second = Sprite.FromTexture(new Texture(1, 1, "cha0002"), "cha0002");

        // Both calls start before either load finishes. The later call, "cha0002", must win
        // although its load completes first.
        var earlier = test.Host.RunInContext(() => slot.SetAvatarUrl("cha0001"));
        var later = test.Host.RunInContext(() => slot.SetAvatarUrl("cha0002"));
        slot.Loads["cha0002"].SetResult(second);
        // Stepping between the two results lets the later picture be applied before the earlier
        // load completes, which is the order that could overwrite it.
        test.Step();
        slot.Loads["cha0001"].SetResult(first);
        test.Step();

        // The overtaken call must also complete, rather than wait for ever, even though its sprite
        // is not shown.
        Assert.True(earlier.IsCompleted && later.IsCompleted);
        Assert.Same(second, slot.ProfileImage.Sprite);
    }
}
