/*
 * Runs a two-player race per test with the server's item pool narrowed to one id, so the item a
 * stage box gives is known beforehand. Start brings both guests to the Playing state, Recording
 * begins listening to Anna's sounds, and TakeAndUse takes the item and spends it. Assertions on
 * gauges, rings and ink depend on how long the world was run just before them, so changing a Run
 * or Step shifts the values that follow. The tests finish with AssertPoolsWhole, which holds only
 * once the effects have ended.
 */
using Zorvan.Engine;
using Zorvan.Shared;
using static Zorvan.Client.Tests.Match.RaceSceneTests;

namespace Zorvan.Client.Tests.Match;

/// <summary>
/// Two headless games race stage0002 against the real servers with items on and the server's item pool fixed to
/// one item per case: the own racer takes it from a stage box through its request, uses it through its button, and
/// the effect shows in the racer, its sounds, its particle effects and the HUD.
/// </summary>
public class RacerItemEffectRaceTests
{
    /// <summary>
    /// Positional, so a test can deconstruct it into world and players. Disposing it disposes the
    /// world and makes no separate call on the two clients.
    /// </summary>
    private sealed record Race(MatchWorld World, MatchTestClient Anna, MatchTestClient Boris) : IDisposable
    {
        public void Dispose() => World.Dispose();
    }

    private static Race Start(string item)
    {
        // With one entry in the pool, TakeAndUse can demand an exact id instead of accepting
        // whatever the server draws.
        var world = MatchWorld.Start(o => o.ItemPool = [item]);
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        StartRace(world, true, anna, boris);
        world.RunUntil(() => anna.Network.CurrentMatchInstance!.MatchState == MatchState.Playing
            && boris.Network.CurrentMatchInstance!.MatchState == MatchState.Playing, "the race under way");
        return new Race(world, anna, boris);
    }

    /// <summary>The racer asks for the first stage box's item and presses its item button until the item is used.</summary>
    private static void TakeAndUse(MatchWorld world, MatchTestClient player, string item)
    {
        var racer = player.Network.PlayerEntity!;
        var box = Scene(player).Stage!.InGameItems[0];
        // The request is awaited to its end, so the prototype can be checked at once; the HUD slot
        // follows later and needs its own wait below.
        player.Await(() => racer.OnHitInGameItemAsync(box));
        Assert.Equal(item, racer.CurrentInGamePrototype?.Id);
        var slot = Scene(player).GameSceneUi!.UseItemButtonUi!;
        world.RunUntil(() => slot.ShownItemId == item, player.Name + "'s item slot");
        Assert.True(slot.itemButton!.Interactable);
        // The button stays pressed until the prototype is gone, because input is read while frames
        // run. Releasing it in the same breath could let the press go unseen.
        player.Do(() => racer.InputData!.IsUseItemPressed = true);
        world.RunUntil(() => racer.CurrentInGamePrototype is null, player.Name + " using " + item);
        player.Do(() => racer.InputData!.IsUseItemPressed = false);
        world.RunUntil(() => slot.ShownItemId is null, player.Name + "'s empty slot");
    }

    /// <summary>
    /// The list is live: sounds are added as they start, and earlier ones are missing, so call this
    /// before the action under test.
    /// </summary>
    private static List<EntitySound> Recording(MatchTestClient player)
    {
        var sounds = new List<EntitySound>();
        player.Network.PlayerEntity!.CharacterSoundEffect.SoundStarted += sounds.Add;
        return sounds;
    }

    /// <summary>
    /// Compares the full resolved address, so the file name must match exactly; the checks written
    /// with EndsWith accept any folder in front.
    /// </summary>
    private static int Count(List<EntitySound> sounds, string file) =>
        sounds.Count(s => s.Key == Zorvan.Client.Content.SoundFiles.GetResultAddress(file));

    /// <summary>Once the racers stand still, every effect they took is back in its pool.</summary>
    private static void AssertPoolsWhole(MatchWorld world, params MatchTestClient[] players)
    {
        // Effects may go back to their pool some time after the state that showed them ends, so
        // the count is taken after a further 1.5 s.
        world.Run(1.5);
        foreach (var player in players)
        {
            foreach (var (key, pool) in player.Game.VfxManager.Pools)
            {
                Assert.True(pool.TakenCount == 0, $"{player.Name}: {pool.TakenCount} of '{key}' still out");
            }
        }
    }

    [Fact]
    public void A_dashes_then_an_angry_potion_fills_the_gauge_in_point_six_seconds_and_an_angry_dash_follows()
    {
        using var race = Start("igt0001");
        var (world, anna, boris) = race;
        var racer = anna.Network.PlayerEntity!;
        var control = racer.CharacterControl;
        var sounds = Recording(anna);
        var hud = Scene(anna).GameSceneUi!;

        // The rings show the tuned maxima: one dash tick at 1 of 2.5 s, one angry tick per whole unit of 4.5.
        var dashRing = hud.GaugeAngryUis.Single(g => g.gaugeType == GaugeType.Dash);
        var angryRing = hud.GaugeAngryUis.Single(g => g.gaugeType == GaugeType.Angry);
        Assert.Single(dashRing.Ticks);
        Assert.Equal(2.5f, dashRing.maxGaugeAmount);
        Assert.Equal(4, angryRing.Ticks.Count);
        Assert.Equal(4.5f, angryRing.maxGaugeAmount);

        // A full dash drains the whole gauge, whooshes once and runs the wind loop at the speed's volume.
        anna.Do(() => racer.InputData!.CurrentMovementInput = new System.Numerics.Vector2(0, 1));
        // The press lasts a single step while the stick stays forward, so the dash seen a second
        // later is running on its own and not on a held button.
        anna.Do(() => racer.InputData!.IsDashPressed = true);
        world.Step();
        anna.Do(() => racer.InputData!.IsDashPressed = false);
        world.Run(1);
        Assert.True(racer.EffectStatus!.IsDashing);
        var wind = racer.CharacterSoundEffect.LoopingSource!;
        Assert.True(wind.Loop && wind.IsPlaying);
        // The volume is speed times effects volume, capped at 0.1. With an effects volume of 0.5,
        // a speed of 10 gives 5 and is cut to 0.1.
        Assert.Equal(Math.Min(control.MoveSpeed * racer.CharacterSoundEffect.CurrentSfxVolume, 0.1f), wind.Volume, 3);
        // The ring shows a fraction of the maximum: 1.5 s left of 2.5 reads 0.6.
        Assert.Equal(dashRing.Fill, racer.EffectStatus.CurrentDashGauge / 2.5f, 2);
        world.RunUntil(() => !racer.EffectStatus.IsDashing, "the dash's end");
        Assert.True(control.CurrentDashGauge < 0.1f);
        Assert.False(dashRing.gaugeButton!.Interactable);
        Assert.Equal(1, Count(sounds, "dash_air_02"));
        // Equality covers the address, both distances, the volume and the loop flag, so a change
        // to any one of them fails here.
        Assert.Contains(sounds, s => s == new EntitySound(Zorvan.Client.Content.SoundFiles.GetResultAddress("dash_air_02"), 1, 25, racer.CharacterSoundEffect.CurrentSfxVolume, false));
        Assert.Contains(sounds, s => s is { MinDistance: 1, MaxDistance: 25, Volume: 0.1f, IsLoop: true } && s.Key.EndsWith("wind_general_gusty_low_loop_01.wav", StringComparison.Ordinal));
        world.Step(2);
        // The loop is paused, not released: the source fetched during the dash is still the one
        // being checked.
        Assert.True(wind.IsPaused);
        anna.Do(() => racer.InputData!.CurrentMovementInput = System.Numerics.Vector2.Zero);

        // The potion: the slot takes it, the gauge is full 0.6 s later, and its sound plays on the racer.
        TakeAndUse(world, anna, "igt0001");
        var slots = racer.EffectStateMachineController;
        world.RunUntil(() => slots.CheckCurrentCharacterEffectState(EntityEffectState.AngryPotion), "the angry potion's slot");
        // Catches the gauge while it is still filling; without this, a potion that filled it
        // instantly would pass the check that follows.
        Assert.True(control.CurrentAngryGauge < 4.5f);
        // Leaves 0.05 s beyond the 0.6 s fill time.
        world.Run(0.65);
        Assert.Equal(4.5f, control.CurrentAngryGauge, 3);
        // One more step lets the HUD take over the gauge value before the ring and its button are
        // read.
        world.Step();
        Assert.True(angryRing.gaugeButton!.Interactable);
        Assert.Equal(1f, angryRing.Fill, 3);
        Assert.Contains(sounds, s => s == new EntitySound(Zorvan.Client.Content.SoundFiles.GetResultAddress("Special & Powerup 15"), 1, 20, racer.CharacterSoundEffect.CurrentSfxVolume, false));
        Assert.False(hud.GaugeEffectStatusUis[0].IsShown, "an angry potion shows no effect ring");

        // The earlier dash already put its wind loop in the list, so the angry dash is judged by
        // the difference: exactly one more loop by the end.
        var loopsBefore = sounds.Count(s => s.IsLoop);
        anna.Do(() => racer.InputData!.IsAngryPressed = true);
        world.Step();
        anna.Do(() => racer.InputData!.IsAngryPressed = false);
        world.Run(1);
        Assert.True(racer.EffectStatus.IsAngryDashing);
        Assert.NotNull(racer.CharacterVfx.AngryVfx);
        // The dash travels in the record: in the other game Anna's racer wears the aura too, and only while it lasts.
        var seen = boris.Hub.Entities.Values.OfType<RemotePlayerEntity>().Single();
        Assert.True(seen.EffectStatus!.IsAngryDashing);
        Assert.NotNull(seen.CharacterVfx.AngryVfx);
        world.RunUntil(() => !racer.EffectStatus.IsAngryDashing, "the angry dash's end");
        world.Step();
        Assert.Null(racer.CharacterVfx.AngryVfx);
        // Boris's copy follows the network, so its end is awaited separately from the end in
        // Anna's own game.
        world.RunUntil(() => !seen.EffectStatus!.IsAngryDashing, "the angry dash's end in Boris's game");
        world.Step();
        Assert.Null(seen.CharacterVfx.AngryVfx);
        Assert.Equal(1, Count(sounds, "angry dash"));
        Assert.Equal(loopsBefore + 1, sounds.Count(s => s.IsLoop));
        AssertPoolsWhole(world, anna, boris);
    }

    /// <summary>
    /// Each case pairs an item id with the effect state and sound it must cause. The path is shared
    /// up to the branch, where the dash potion is checked by its boost and the shield by its
    /// bubble.
    /// </summary>
    [Theory]
    [InlineData("igt0002", EntityEffectState.DashPotion, "Special & Powerup 59")]
    [InlineData("igt0003", EntityEffectState.ShieldPotion, "Special & Powerup 47")]
    public void A_potion_fills_an_effect_slot_with_its_ring_and_icon(string item, EntityEffectState effect, string sound)
    {
        using var race = Start(item);
        var (world, anna, boris) = race;
        var racer = anna.Network.PlayerEntity!;
        var sounds = Recording(anna);
        var hud = Scene(anna).GameSceneUi!;
        TakeAndUse(world, anna, item);

        world.RunUntil(() => racer.EffectStateMachineController.CheckCurrentCharacterEffectState(effect), "the potion's slot");
        var ring = hud.GaugeEffectStatusUis[0];
        // Ring and icon are waited for together, since the ring can be shown before its sprite is
        // there.
        world.RunUntil(() => ring.IsShown && ring.statusImage!.Sprite is not null, "the effect ring with its icon");
        Assert.Equal(effect, ring.currentState);
        Assert.Equal(5, hud.GaugeEffectStatusUis.Count);
        world.Run(1);
        // For a ring that drains evenly from full, 1 s of a 5 s effect leaves 0.8. The range
        // accepts durations from about 3.3 to 6.7 s.
        Assert.InRange(ring.Fill, 0.7f, 0.85f);
        Assert.Contains(sounds, s => s.Key.EndsWith(sound + ".wav", StringComparison.Ordinal) && s.MaxDistance == 20);
        if (effect == EntityEffectState.DashPotion)
        {
            Assert.True(racer.CharacterControl.isAngryDashing, "the dash potion gives the angry boost");
            Assert.NotNull(racer.CharacterVfx.AngryVfx);
        }
        else
        {
            Assert.True(racer.EffectStatus!.IsShield);
            Assert.NotNull(racer.CharacterVfx.DefendVfx);
            // The shield travels in the record: in the other game Anna's racer wears the bubble too.
            var seen = boris.Hub.Entities.Values.OfType<RemotePlayerEntity>().Single();
            world.RunUntil(() => seen.CharacterVfx.DefendVfx is not null, "the shield on Anna's racer in Boris's game");
        }

        world.RunUntil(() => !ring.IsShown, "the effect's end");
        // Both flags are checked in both cases, though each case saw only one of them set.
        Assert.False(racer.EffectStatus!.IsShield);
        Assert.False(racer.CharacterControl.isAngryDashing);
        AssertPoolsWhole(world, anna, boris);
    }

    [Fact]
    public void B_s_mask_covers_A_s_hud_with_ink_for_the_effect_s_time()
    {
        using var race = Start("igt0005");
        var (world, anna, boris) = race;
        // Boris uses the mask but Anna suffers it, so her racer's sounds are the ones recorded.
        var sounds = Recording(anna);
        var ink = Scene(anna).GameSceneUi!.InkPatternController!;
        var borisInk = Scene(boris).GameSceneUi!.InkPatternController!;
        Assert.Equal(0, ink.VisibleBlots);

        TakeAndUse(world, boris, "igt0005");
        world.RunUntil(() => ink.VisibleBlots == ink.InkPatterns.Count, "every blot on Anna's screen");
        // Pins the number of blots. With an empty pattern list the wait above would be met at
        // once, as 0 equals 0.
        Assert.Equal(4, ink.InkPatterns.Count);
        Assert.Equal(0, borisInk.VisibleBlots);
        Assert.Contains(sounds, s => s.Key.EndsWith("bind.wav", StringComparison.Ordinal));
        var slots = anna.Network.PlayerEntity!.EffectStateMachineController;
        Assert.True(slots.CheckCurrentCharacterEffectState(EntityEffectState.Masked));
        Assert.Equal(5f, ink.duration);

        // The effect lasts 5 s: after 3 s all blots must still be there, and 2.5 s more brings the
        // total to 5.5 s, just past the end.
        world.Run(3);
        Assert.Equal(ink.InkPatterns.Count, ink.VisibleBlots);
        world.Run(2.5);
        Assert.Equal(0, ink.VisibleBlots);
        Assert.False(slots.CheckCurrentCharacterEffectState(EntityEffectState.Masked));
        AssertPoolsWhole(world, anna, boris);
    }
}
