/*
 * Runs avatar registration, the menu preview, idle moods and footstep events against a fixture
 * world whose clock the tests move frame by frame. The nested Registry joins that world to a
 * player save and an AvatarManager, and turns each read of another player's record into a task the
 * test finishes itself. A registration is therefore started first, its pending read is answered
 * next, and frames are run until its task completes. The idle and footstep tests need no
 * registration: they run the clock and watch the animator flag or a step counter.
 */
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Shared.Nakama;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Client.Tests.Items;

/// <summary>The registry of shown players' avatars, the menu preview, idle moods and footsteps, on the fixture avatar world.</summary>
public sealed class AvatarRegistryTests
{
    /// <summary>
    /// Holds one manager with its collaborators. The id "me" counts as signed in, so a registration
    /// under that id is served from the save, while other ids reach the record callback below.
    /// </summary>
    private sealed class Registry : IDisposable
    {
        public Registry()
        {
            Manager = new GameObject("Avatars").AddComponent<AvatarManager>();
            Manager.SaveManager = Player.Save;
            Manager.ItemEquipManager = Player.Equip;
            Manager.SignedInUserId = () => "me";
            // Records the id and hands back a task that stays open until a test sets its result,
            // which lets a test decide when, and in what order, records arrive.
            Player.Equip.OtherPlayerRecords = id =>
            {
                Reads.Add(id);
                var read = new TaskCompletionSource<PlayerInfo?>();
                Pending.Add(read);
                return read.Task;
            };
        }

        public AvatarFixture World { get; } = new();

        public PlayerDataFixture Player { get; } = new();

        public AvatarManager Manager { get; }

        public List<string> Reads { get; } = [];

        /// <summary>
        /// Entries line up with Reads by index, because the callback appends to both: Pending[0]
        /// answers the request logged in Reads[0].
        /// </summary>
        public List<TaskCompletionSource<PlayerInfo?>> Pending { get; } = [];

        /// <summary>
        /// Builds an undressed avatar with its own base node and a node for each of five mesh
        /// groups, so that two avatars in one test never share a parent for their parts.
        /// </summary>
        public AvatarController NewAvatar(string name)
        {
            var root = new GameObject(name);
            var avatar = root.AddComponent<AvatarController>();
            avatar.BaseContainer = AvatarFixture.Node("Base", root.Transform);
            avatar.MeshContainer = new MeshContainer
            {
                HairContainer = AvatarFixture.Node("Hair", root.Transform),
                UpperContainer = AvatarFixture.Node("Upper", root.Transform),
                LowerContainer = AvatarFixture.Node("Lower", root.Transform),
                ShoesContainer = AvatarFixture.Node("Shoes", root.Transform),
                GloveContainer = AvatarFixture.Node("Glove", root.Transform),
            };
            avatar.ShoesData = new ShoesData();
            return avatar;
        }

        /// <summary>
        /// Returns the running task instead of waiting for it. Waiting here would block on a record
        /// that the test has yet to supply.
        /// </summary>
        public Task Start(Func<Task> work) => World.Test.Host.RunInContext(work);

        public void Dispose() => World.Dispose();
    }

    /// <summary>Another player's stored record: the second character wearing a hat and a coat, the shoes slot free.</summary>
    private static PlayerInfo OtherRecord(string character = "cha0002") => new()
    {
        CurrentCharacter = character,
        Items = [PlayerDataFixture.Item("i-hat", "chd0001", 1), PlayerDataFixture.Item("i-coat", "cup0001", 1)],
        Characters = new()
        {
            [character] = PlayerDataFixture.Character(character, new PlayerEquipmentsInfo { Head = "i-hat", Upper = "i-coat", Shoes = string.Empty }),
        },
    };

    [Fact]
    public void The_signed_in_player_is_dressed_from_the_save_and_another_player_from_the_stored_record()
    {
        using var test = new Registry();
        test.Player.Save.ReceivePlayerInfoData(new PlayerInfo
        {
            CurrentCharacter = "cha0001",
            Items = [PlayerDataFixture.Item("mine", "cse0006", 1)],
            Characters = new() { ["cha0001"] = PlayerDataFixture.Character("cha0001", new PlayerEquipmentsInfo { Shoes = "mine" }) },
        });
        var mine = test.NewAvatar("Mine");
        var other = test.NewAvatar("Other");

        // The user id picks the source: "me" must be dressed without a stored-record read, which
        // the empty Reads list confirms afterwards.
        var own = test.Start(() => test.Manager.SetNewPlayerAvatar("me", mine));
        test.World.Test.RunUntil(() => own.IsCompleted);
        Assert.True(own.IsCompletedSuccessfully);
        Assert.Empty(test.Reads);
        Assert.Equal("cse0006", mine.EquipmentDict![Slot.EquipmentSlotIdShoes]);
        // The record names one worn item, yet the dictionary holds 13 entries, so slots without an
        // item are listed too.
        Assert.Equal(13, mine.EquipmentDict.Count);
        // The shoes also set the height of the base node: its local Y must match the value
        // ShoesData keeps for cse0006, to four decimals.
        Assert.Equal(ShoesData.cse0006, mine.BaseContainer!.LocalPosition.Y, 4);
        Assert.Equal("me", mine.UserId);

        var theirs = test.Start(() => test.Manager.SetNewPlayerAvatar("them", other));
        // No frame has run since Start returned, so the record must be requested before the
        // registration first waits.
        Assert.Equal(["them"], test.Reads);
        // Supplying the record lets the registration go on. The hat and coat are looked up by
        // instance id ("i-hat" to "chd0001"), and the empty shoes id leads to the base part.
        test.Pending[0].SetResult(OtherRecord());
        test.World.Test.RunUntil(() => theirs.IsCompleted);
        Assert.True(theirs.IsCompletedSuccessfully);
        Assert.Equal("cha0002", other.CharacterId);
        Assert.Equal(AvatarFixture.Accessory("chd0001"), other.MeshDict[Slot.EquipmentSlotIdHead].Name);
        Assert.Equal(AvatarFixture.Costume("cup0001"), other.MeshDict[Slot.EquipmentSlotIdUpper].Name);
        // A costume slot the player leaves free wears the character's own part.
        Assert.Equal(AvatarFixture.Costume("Base.Shoes.cha0002"), other.MeshDict[Slot.EquipmentSlotIdShoes].Name);
        Assert.Equal(["me", "them"], test.Manager.AvatarControllers.Keys);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_registrations_of_one_user_at_once_leave_the_later_one_registered_and_the_earlier_avatar_cleared(bool laterFinishesFirst)
    {
        // Both registrations are open before either record arrives. With laterFinishesFirst the
        // order is 1, 0: the later avatar's record comes first, and the earlier one's then arrives
        // for a user who has already been taken over. The outcome must be the same in both orders,
        // so the order of the calls decides and not the order of the answers.
        using var test = new Registry();
        var earlier = test.NewAvatar("Earlier");
        var later = test.NewAvatar("Later");
        var first = test.Start(() => test.Manager.SetNewPlayerAvatar("them", earlier));
        var second = test.Start(() => test.Manager.SetNewPlayerAvatar("them", later));

        var order = laterFinishesFirst ? new[] { 1, 0 } : [0, 1];
        foreach (var index in order)
        {
            test.Pending[index].SetResult(OtherRecord());
            // A frame between the two answers lets the first one take effect before the second
            // arrives.
            test.World.Test.Step();
        }

        test.World.Test.RunUntil(() => first.IsCompleted && second.IsCompleted);
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        test.World.Test.Step();
        // Assert.Single also proves that the user has one entry, not one per registration.
        Assert.Same(later, Assert.Single(test.Manager.AvatarControllers).Value);
        Assert.All(later.MeshDict.Values, part => Assert.True(part.IsAlive()));
        // Holds both for an avatar that was dressed and then stripped and for one whose dressing
        // never took place, since an empty dictionary passes Assert.All.
        Assert.All(earlier.MeshDict.Values, part => Assert.False(part.IsAlive()));
    }

    [Fact]
    public void Removing_and_clearing_release_the_parts_and_an_unknown_user_is_only_logged()
    {
        using var test = new Registry();
        var avatar = test.NewAvatar("Them");
        var registering = test.Start(() => test.Manager.SetNewPlayerAvatar("them", avatar));
        test.Pending[0].SetResult(OtherRecord());
        test.World.Test.RunUntil(() => registering.IsCompleted);

        test.Manager.ClearAvatar();
        // The parts are checked after a frame, so the release need not be finished when
        // ClearAvatar returns.
        test.World.Test.Step();
        Assert.Empty(test.Manager.AvatarControllers);
        Assert.All(avatar.MeshDict.Values, part => Assert.False(part.IsAlive()));
        // Clearing destroys the worn parts but leaves the avatar's own object alive.
        Assert.True(avatar.GameObject.IsAlive());
        // A second clear on the empty registry must not throw. After it "them" is unknown, so the
        // removal ends in a logged error and not in an exception.
        test.Manager.ClearAvatar();
        test.Manager.RemoveAvatar("them");
        Assert.Contains("Can't find avatarController for userId: them", test.World.Test.Errors);
    }

    [Fact]
    public void A_failed_record_read_leaves_the_user_unregistered_and_reaches_the_caller()
    {
        using var test = new Registry();
        var registering = test.Start(() => test.Manager.SetNewPlayerAvatar("them", test.NewAvatar("Them")));
        // A null record stands for a player without stored data. RunUntil looks at IsCompleted
        // alone, so the failure stays in the task and is read below from the AggregateException's
        // inner exception.
        test.Pending[0].SetResult(null);
        test.World.Test.RunUntil(() => registering.IsCompleted);
        Assert.Contains("no player record", registering.Exception!.InnerException!.Message, StringComparison.Ordinal);
        Assert.Empty(test.Manager.AvatarControllers);
    }

    [Fact]
    public void The_menu_preview_dresses_the_current_character_anew_each_time_and_an_account_without_one_as_the_first()
    {
        using var test = new Registry();
        var preview = new GameObject("Preview").AddComponent<AvatarModelDisplayController>();
        preview.AvatarController = test.World.Avatar;
        preview.SaveManager = test.Player.Save;
        preview.ItemEquipManager = test.Player.Equip;

        // The save has received no player data yet, so there is no current character: the preview
        // falls back to OutOfDateCharacter, logs the message and still shows the base hair of
        // cha0001.
        test.World.Await(preview.LoadCurrentPlayer);
        Assert.Equal(AvatarModelDisplayController.OutOfDateCharacter, test.World.Avatar.CharacterId);
        Assert.Contains("Your Account is Out of date, Please Re-Create your account", test.World.Test.Errors);
        Assert.Equal(AvatarFixture.Costume("Base.Hair.cha0001"), test.World.Avatar.MeshDict[Slot.EquipmentSlotIdHair].Name);

        test.Player.Save.ReceivePlayerInfoData(new PlayerInfo
        {
            CurrentCharacter = "cha0002",
            Characters = new() { ["cha0002"] = PlayerDataFixture.Character("cha0002") },
        });
        test.World.Await(preview.LoadCurrentPlayer);
        // The same character is loaded twice on purpose. One fallback dressing plus these two
        // makes a DressCount of 3, so a repeated load is not skipped as unchanged.
        test.World.Await(preview.LoadCurrentPlayer);
        Assert.Equal("cha0002", test.World.Avatar.CharacterId);
        Assert.Equal(3, test.World.Avatar.DressCount);
    }

    [Fact]
    public void An_idle_avatar_plays_its_mood_after_10_to_29_seconds_for_3_seconds_and_a_new_dressing_restarts_the_wait()
    {
        using var test = new Registry();
        var mood = test.World.Root.AddComponent<AvatarIdleMood>();
        // A fixed seed makes the drawn waits the same on each run.
        mood.Random = new Random(23);
        test.World.Avatar.AvatarIdleMood = mood;
        test.World.Dress("cha0001", null);
        var animator = test.World.Avatar.Animator!.Animator!;
        var clock = test.World.Test;

        var start = clock.Clock.GetUtcNow();
        // The 40 second limit lies above the longest wait of 29, so a mood that is due always
        // falls inside it.
        clock.RunUntil(() => animator.GetBool(AvatarIdleMood.IsIdleMood), 40);
        var waited = (clock.Clock.GetUtcNow() - start).TotalSeconds;
        Assert.InRange(waited, AvatarIdleMood.minIdleMoodSec, AvatarIdleMood.maxIdleMoodSec);
        var moodStart = clock.Clock.GetUtcNow();
        clock.RunUntil(() => !animator.GetBool(AvatarIdleMood.IsIdleMood), 10);
        // Compared to one decimal, because the flag is only looked at between frames and the
        // measured time can be off by a fraction of a second.
        Assert.Equal(AvatarIdleMood.idleMoodAnimationDuration, (clock.Clock.GetUtcNow() - moodStart).TotalSeconds, 1);

        // A re-dress a few seconds into the next wait starts the wait again from zero.
        clock.Run(8);
        // Eight seconds is below the 10 second minimum, so no mood has begun yet. Had the old wait
        // gone on, 2 to 21 seconds would remain, which could fall short of the minimum asserted
        // below.
        test.World.Dress("cha0001", new Dictionary<Slot, string?> { [Slot.EquipmentSlotIdHead] = "chd0001" });
        var again = clock.Clock.GetUtcNow();
        clock.RunUntil(() => animator.GetBool(AvatarIdleMood.IsIdleMood), 40);
        Assert.InRange((clock.Clock.GetUtcNow() - again).TotalSeconds, AvatarIdleMood.minIdleMoodSec, AvatarIdleMood.maxIdleMoodSec);

        // Moods come and go on a standing avatar without allocating: 40 s hold at least one whole wait and mood.
        var moods = 0;
        // The loop starts inside the mood that was just detected. The rest of that mood (at most 3
        // s), a wait of at most 29 s and a new 3 s mood add up to 35 s, within the 2400 frames of
        // 40 s.
        var step = TimeSpan.FromSeconds(1.0 / 60);
        // Counts allocations of the current thread only, so the loop moves the clock and runs the
        // frames directly on this thread, with nothing in its body that allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 40 * 60; frame++)
        {
            // The flag is read before and after the frame so that only a change from off to on
            // counts. The mood already playing at the start adds nothing.
            var was = animator.GetBool(AvatarIdleMood.IsIdleMood);
            clock.Clock.Advance(step);
            clock.Host.RunFrame();
            if (!was && animator.GetBool(AvatarIdleMood.IsIdleMood)) moods++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(moods >= 1);

        // Hidden, it idles no more.
        test.World.Avatar.Hide();
        clock.Step();
        Assert.False(mood.IsRunning);
    }

    [Fact]
    public void Footstep_events_of_the_running_clip_reach_the_subscribers_and_with_none_nothing_happens()
    {
        using var test = new Registry();
        var body = new GameObject("Body");
        var relay = body.AddComponent<AvatarAnimationEventController>();
        var animator = body.AddComponent<AnimatorComponent>();
        // The clip lasts one second and loops, with a step at 0.25 and at 0.75. The Blink event
        // between them checks that other events do not count as steps.
        var clip = new AnimationClip("run", 1f, loop: true).AddEvent(new AnimationEvent(0.25f, "Footstep")).AddEvent(new AnimationEvent(0.75f, "Footstep"))
            .AddEvent(new AnimationEvent(0.5f, "Blink"));
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("Run", clip);
        animator.Controller = controller;

        // Steps at 0.25 and 0.75 pass here with nobody subscribed, and the direct call after it
        // does the same by hand; neither may throw.
        test.World.Test.Run(1.1);
        relay.Footstep();
        var steps = 0;
        relay.footstep += () => steps++;
        test.World.Test.Run(2.0);
        // The second run covers 1.1 s to 3.1 s of the clip's time, which holds the steps at 1.25,
        // 1.75, 2.25 and 2.75. The next would come at 3.25.
        Assert.Equal(4, steps);
    }
}
