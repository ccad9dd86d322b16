using System.Numerics;
using Zorvan.Client.Tests.Race;
using Zorvan.Engine;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;
using Zorvan.Engine.Physics;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Match;

/// <summary>
/// Two games racing the generated stages against the real match server: the own racer runs into the track's objects
/// through its hit detection, and both games show what the server decides (cooldowns, granted items, spawned items).
/// </summary>
public sealed class TrackObjectRaceTests
{
    private sealed record Racing(MatchWorld World, MatchTestClient Anna, MatchTestClient Boris, Stage AnnaStage, Stage BorisStage) : IDisposable
    {
        public PlayerEntity Racer => Anna.Network.PlayerEntity!;

        public void Dispose() => World.Dispose();

        public T Of<T>(Stage stage, string name) where T : Component =>
            stage.GetComponentsInChildren<T>(includeInactive: true).Single(c => c.GameObject.Name == name);

        /// <summary>Puts Anna's racer down at a place and lets its own hit detection find what is there.</summary>
        public void Place(Vector3 at) => Anna.Do(() =>
        {
            Racer.CharacterStateMachine.ChangeState(EntityState.Movement);
            Racer.Transform.Position = at + new Vector3(0, 0.1f, 0);
        });

        /// <summary>Takes Anna's racer out of the way, back to its spawn point.</summary>
        public void Away() => Anna.Do(() => Racer.Transform.Position = AnnaStage.SpawnPoints[0].Position + new Vector3(0, 0.1f, 0));
    }

    private static Racing Race(string stageId, bool items, Action<MatchServerOptions>? configure = null)
    {
        var world = MatchWorld.Start(configure);
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        anna.Await(() => anna.Network.CreateLobbyAsync(new MatchSettingData
        {
            RoomName = "Track objects", GameMode = GameMode.GameModeSolo, StageId = stageId, InGameItems = items,
        }));
        var ticket = anna.Network.CurrentMatchInstance!.RoomTicket;
        var rooms = boris.Await(() => boris.Network.GetMatchListAsync(new ListMatchRequest { RoomTicket = ticket }))!;
        boris.Do(() => boris.Network.SetSelectedMatch(Assert.Single(rooms)));
        boris.Await(() => boris.Network.JoinLobbyAsync());
        foreach (var player in new[] { anna, boris })
        {
            // The race items are read from the back end's master data, as the start-up does.
            player.Await(() => player.Game.Services.GameDataManager.FetchMasterDataAsync());
            player.Await(() => player.Network.CreateAllPlayerCharactersAsync());
        }
        world.RunUntil(() => anna.Hub.Entities.Count == 2 && boris.Hub.Entities.Count == 2, "both racers in both games");
        boris.Await(() => boris.Network.SentPlayerReady());
        anna.Await(() => anna.Network.SentStartMatchAsync());
        world.RunUntil(() => new[] { anna, boris }.All(p => p.Network.CurrentMatchInstance?.MatchState == MatchState.PlayerLoadStage), "the stage load in both games");
        var annaStage = Load(anna, stageId);
        var borisStage = Load(boris, stageId);
        world.RunUntil(() => anna.Network.CurrentMatchInstance?.MatchState == MatchState.Playing
                             && annaStage.StartSequence.IsCompleted && borisStage.StartSequence.IsCompleted, "the race under way");
        return new Racing(world, anna, boris, annaStage, borisStage);
    }

    private static Stage Load(MatchTestClient player, string stageId)
    {
        player.Do(() => player.Network.DestroyCharactersNotDisconnected());
        player.Await(() => player.Network.CreateAllPlayerCharactersAsync());
        var scene = player.Await(() => ContentCatalog.Of(player.Host).LoadSceneAsync(AddressableConstant.Format(AddressableConstant.StageScenePath, stageId)));
        var stage = scene!.RootObjects.Select(o => o.GetComponent<Stage>()).Single(s => s is not null)!;
        player.Do(() =>
        {
            player.Network.RegisterStage(stage);
            player.Network.SentLoadStageStatus();
        });
        return stage;
    }

    private static int HitBursts(MatchTestClient player) => player.Game.VfxManager.Pools[Zorvan.Client.Content.VfxManager.HitObstacle].TakenCount;

    private static bool CoolingDown(StructureEntity obstacle) =>
        obstacle.StateMachine.CurrentState == EntityState.Stumble && obstacle.GetComponent<ColliderComponent>() is { Enabled: false };

    [Fact]
    public void Hurdles_trip_windmills_knock_back_and_both_games_show_the_servers_cooldown_until_it_ends()
    {
        using var race = Race("stage0002", items: false);
        var world = race.World;
        var hurdle = race.Of<HurdleEntity>(race.AnnaStage, "Hurdle1");
        var seen = race.Of<HurdleEntity>(race.BorisStage, "Hurdle1");

        // Every step notes when both games first show the cooldown and whether each showed the hit burst, so a wait
        // for one never hides when the other happened.
        DateTimeOffset? cooled = null;
        bool annaBurst = false, borisBurst = false;
        bool Watch()
        {
            if (cooled is null && CoolingDown(hurdle) && CoolingDown(seen))
            {
                cooled = world.Clock.GetUtcNow();
            }
            annaBurst |= HitBursts(race.Anna) == 1;
            borisBurst |= HitBursts(race.Boris) == 1;
            return true;
        }

        race.Place(hurdle.Transform.Position);
        world.RunUntil(() => Watch() && race.Racer.CharacterStateMachine.CurrentState == EntityState.Stumble, "Anna stumbling over the hurdle");
        Assert.Equal(HurdleEntity.stumbleDuration, race.Racer.CharacterStateMachine.StateDuration);
        Assert.True(race.AnnaStage.RaceCameraControl!.IsShaking);
        Assert.False(race.BorisStage.RaceCameraControl!.IsShaking);
        // The hit bursts over Anna's racer in her game and over her racer as Boris sees it.
        world.RunUntil(() => Watch() && annaBurst && borisBurst, "the hurdle's hit burst in both games");
        race.Away();
        world.RunUntil(() => Watch() && cooled is not null, "the hurdle's cooldown in both games");
        var started = cooled!.Value;
        Assert.Single(hurdle.PlayedSounds);
        // The bar tips over for as long as the cooldown lasts.
        world.Step();
        var bar = seen.GetComponentInChildren<AnimatorComponent>(includeInactive: true)!.Animator!;
        Assert.True(bar.GetBool(HurdleGraphic.IsCooldownParameter));

        world.RunUntil(() => !CoolingDown(hurdle) && !CoolingDown(seen), "the end of the cooldown in both games");
        world.Step();
        Assert.InRange((world.Clock.GetUtcNow() - started).TotalMilliseconds, HardedCodeStageData.ObstacleCooldownTime - 100, HardedCodeStageData.ObstacleCooldownTime + 500);
        Assert.False(bar.GetBool(HurdleGraphic.IsCooldownParameter));

        // An angry dash runs through a hurdle: no stumble, but the hit is reported and heard.
        var other = race.Of<HurdleEntity>(race.AnnaStage, "Hurdle3");
        race.Place(other.Transform.Position);
        race.Anna.Do(() => race.Racer.CharacterControl.isAngryDashing = true);
        world.RunUntil(() => CoolingDown(race.Of<HurdleEntity>(race.BorisStage, "Hurdle3")), "the angry dash's hurdle cooling down in Boris's game");
        Assert.Equal(EntityState.Movement, race.Racer.CharacterStateMachine.CurrentState);
        Assert.Single(other.PlayedSounds);
        race.Anna.Do(() => race.Racer.CharacterControl.isAngryDashing = false);
        race.Away();

        // A windmill knocks back with its template's direction and force, and goes into its cooldown too.
        var windmill = race.Of<WindmillEntity>(race.AnnaStage, "Windmill1");
        world.RunUntil(() => HitBursts(race.Anna) == 0 && HitBursts(race.Boris) == 0, "the hurdle's burst given back");
        (annaBurst, borisBurst) = (false, false);
        race.Place(windmill.Transform.Position + windmill.Transform.Forward * 0.8f);
        world.RunUntil(() => Watch() && race.Racer.CharacterStateMachine.CurrentState == EntityState.KnockBack, "Anna knocked back by the windmill");
        var machine = race.Racer.CharacterStateMachine;
        Assert.Equal((KnockbackDirectionEnum.Backward, 1f, new Vector2(2, 10)), (machine.KnockbackDirectionEnum, machine.StateDuration, machine.MovementForce));
        world.RunUntil(() => Watch() && annaBurst && borisBurst, "the windmill's hit burst in both games");
        race.Away();
        world.RunUntil(() => CoolingDown(race.Of<WindmillEntity>(race.BorisStage, "Windmill1")), "the windmill's cooldown in Boris's game");
    }

    [Fact]
    public void The_autopilot_running_the_left_lane_trips_on_the_hurdle_is_knocked_back_by_the_windmill_and_takes_a_box_item()
    {
        using var race = Race("stage0002", items: true, o => o.ItemPool = ["igt0006"]);
        var world = race.World;
        var hurdle = race.Of<HurdleEntity>(race.AnnaStage, "Hurdle1");
        var windmill = race.Of<WindmillEntity>(race.AnnaStage, "Windmill1");
        var seenHurdle = race.Of<HurdleEntity>(race.BorisStage, "Hurdle1");
        var seenWindmill = race.Of<WindmillEntity>(race.BorisStage, "Windmill1");
        var granted = new List<string>();
        race.Anna.Network.OnPlayerGetInGameItemId = granted.Add;
        var states = new List<EntityState>();
        bool hurdleCooled = false, windmillCooled = false;
        // Every accepted touch arms the obstacle's touch guard from rest; a second touch while the server's cooldown
        // is still on its way (a slow server) is a second hit with its own sound.
        int hurdleTouches = 0, windmillTouches = 0;
        bool hurdleArmed = false, windmillArmed = false;

        // The left lane of stage0002 runs through Hurdle1, Windmill1 and the first box of the first row; the stick
        // is steered as a player's would be, and the racer's own hit detection finds what it meets.
        race.Anna.Host.MakeCurrent();
        using var pilot = RaceAutopilot.Engage(race.Anna.Host);
        pilot.Lane = -4.2f;
        AutopilotRaceTests.RaceUntil(world, () =>
        {
            var state = race.Racer.CharacterStateMachine.CurrentState;
            if (states.Count == 0 || states[^1] != state)
            {
                states.Add(state);
            }
            hurdleTouches += !hurdleArmed && hurdle.Guard.IsArmed ? 1 : 0;
            windmillTouches += !windmillArmed && windmill.Guard.IsArmed ? 1 : 0;
            (hurdleArmed, windmillArmed) = (hurdle.Guard.IsArmed, windmill.Guard.IsArmed);
            hurdleCooled |= CoolingDown(seenHurdle);
            windmillCooled |= CoolingDown(seenWindmill);
            return hurdleCooled && windmillCooled && granted.Count > 0 && race.Racer.CurrentInGamePrototype is not null;
        }, "the hurdle, the windmill and a box on Anna's lane", 60);

        Assert.Contains(EntityState.Stumble, states);
        Assert.Contains(EntityState.KnockBack, states);
        // No more than one sound a touch: on a slow run the hurdle can stand up again before the racer has got past
        // it and trip him a second time, and a slow server's cooldown can let a windmill hit a knocked-back racer again.
        Assert.InRange(hurdle.PlayedSounds.Count, 1, hurdleTouches);
        Assert.InRange(windmill.PlayedSounds.Count, 1, windmillTouches);
        Assert.Equal(["igt0006"], granted);
        // Every hit gave the own racer anger; nothing the lane met was Boris's to feel.
        Assert.True(race.Racer.CharacterControl.EffectRecord.CurrentAngryGauge >= 2);
        Assert.Equal(EntityState.Movement, race.Boris.Network.PlayerEntity!.CharacterStateMachine.CurrentState);
    }

    [Fact]
    public void The_autopilot_on_the_race_line_of_stage0004_meets_the_first_rollers_thorn_and_is_knocked_its_way()
    {
        using var race = Race("stage0004", items: false);
        var world = race.World;
        var thorn = race.AnnaStage.Transform.Find("Obstacles/RollerPlatform1/Thorn")!.GetComponent<RollerEntityThorn>()!;
        var seen = race.BorisStage.Transform.Find("Obstacles/RollerPlatform1/Thorn")!.GetComponent<RollerEntityThorn>()!;
        var knockbacks = new List<KnockbackDirectionEnum>();
        var cooled = false;

        race.Anna.Host.MakeCurrent();
        using var pilot = RaceAutopilot.Engage(race.Anna.Host);
        AutopilotRaceTests.RaceUntil(world, () =>
        {
            var machine = race.Racer.CharacterStateMachine;
            if (machine.CurrentState == EntityState.KnockBack && (knockbacks.Count == 0 || knockbacks[^1] != machine.KnockbackDirectionEnum))
            {
                knockbacks.Add(machine.KnockbackDirectionEnum);
            }
            cooled |= CoolingDown(seen);
            return cooled && thorn.PlayedSounds.Count > 0;
        }, "the first roller's thorn on the race line", 60);

        // The platform turns Left, so its thorn throws the racer to the left, and the server cools it down in both games.
        Assert.Equal(RollerDirection.Left, thorn.Platform!.Direction);
        Assert.Contains(KnockbackDirectionEnum.Left, knockbacks);
    }

    [Fact]
    public void Every_windmill_whirrs_on_a_positional_loop_at_the_effects_volume_and_follows_the_settings()
    {
        using var race = Race("stage0002", items: false);
        var audio = race.Anna.Game.SoundManager.AudioManager!;
        var windmills = race.AnnaStage.GetComponentsInChildren<WindmillEntity>(includeInactive: true).Where(w => w.GetType() == typeof(WindmillEntity)).ToList();
        Assert.NotEmpty(windmills);
        race.World.RunUntil(() => windmills.All(w => w.WhirlingOriginSoundPosition?.Source.IsPlaying == true), "every windmill whirring");

        foreach (var windmill in windmills)
        {
            var source = windmill.WhirlingOriginSoundPosition!.Source;
            Assert.Equal(Zorvan.Client.Content.SoundFiles.GetResultAddress(Zorvan.Client.Content.SoundFiles.windmillLoop), source.Clip!.Name);
            Assert.Equal((true, 1f, AudioRolloffMode.Linear, 1f, 15f), (source.Loop, source.SpatialBlend, source.RolloffMode, source.MinDistance, source.MaxDistance));
            // The effects volume alone, as a gain: the master volume is not applied to it.
            Assert.Equal(Decibels.ToLinear(audio.SfxVolume), source.Volume, 4);
            Assert.Equal(windmill.Transform.Position, source.Position);
        }

        race.Anna.Do(() => audio.SfxVolume = -20);
        race.World.Step();
        Assert.All(windmills, w => Assert.Equal(0.1f, w.WhirlingOriginSoundPosition!.Source.Volume, 3));
        race.Anna.Do(() => audio.IsSfxOn = false);
        race.World.Step();
        Assert.All(windmills, w => Assert.Equal(0f, w.WhirlingOriginSoundPosition!.Source.Volume));
        // Axes and coffins are windmill kinds too, but only the windmills whirr.
        Assert.All(race.AnnaStage.GetComponentsInChildren<WindmillEntity>(includeInactive: true).Except(windmills), w => Assert.Null(w.WhirlingOriginSoundPosition));
    }

    [Fact]
    public void A_box_gives_the_servers_item_and_both_games_hide_it_for_its_cooldown()
    {
        using var race = Race("stage0002", items: true, o => o.ItemPool = ["igt0006"]);
        var world = race.World;
        var box = race.Of<InGameHoldingItemEntity>(race.AnnaStage, "3");
        var seen = race.Of<InGameHoldingItemEntity>(race.BorisStage, "3");
        var granted = new List<string>();
        var told = new List<string>();
        race.Anna.Network.OnPlayerGetInGameItemId = granted.Add;
        race.Boris.Network.OnPlayerGetInGameItemId = told.Add;

        race.Place(box.Transform.Position);
        world.RunUntil(() => race.Racer.CurrentInGamePrototype is not null, "Anna holding the box's item");
        race.Away();
        Assert.Equal("igt0006", race.Racer.CurrentInGamePrototype!.Id);
        // The grant reaches the match manager's listeners through the racer's callback, in Anna's game alone.
        Assert.Equal(["igt0006"], granted);
        Assert.Empty(told);
        world.RunUntil(() => seen.StateMachine.CurrentState == EntityState.Collected, "the box's cooldown in Boris's game");
        var started = world.Clock.GetUtcNow();
        foreach (var shown in new[] { box, seen })
        {
            Assert.False(shown.InGameItemGraphic!.ActiveSelf);
            Assert.False(shown.GetComponent<ColliderComponent>()!.Enabled);
            Assert.Equal([StructureSounds.CrashBox, StructureSounds.RandomItem], shown.PlayedSounds);
        }

        world.RunUntil(() => box.StateMachine.CurrentState == EntityState.Idle && seen.StateMachine.CurrentState == EntityState.Idle, "the box back in both games");
        Assert.InRange((world.Clock.GetUtcNow() - started).TotalMilliseconds, HardedCodeStageData.InGameItemCooldownTime - 100, HardedCodeStageData.InGameItemCooldownTime + 500);
        Assert.True(box.InGameItemGraphic!.ActiveSelf && seen.InGameItemGraphic!.ActiveSelf);
        Assert.Equal(2, box.PlayedSounds.Count);
    }

    [Fact]
    public void Every_cooldown_start_of_a_box_is_heard_to_thirty_units_from_its_three_sources()
    {
        using var race = Race("stage0002", items: true, o => o.ItemPool = ["igt0006"]);
        var world = race.World;
        var box = race.Of<InGameHoldingItemEntity>(race.AnnaStage, "3");
        var sound = box.GetComponent<EntitySoundEffect>()!;
        var heard = new List<EntitySound>();
        sound.SoundStarted += heard.Add;

        race.Place(box.Transform.Position);
        world.RunUntil(() => box.StateMachine.CurrentState == EntityState.Collected, "the box's cooldown in Anna's game");
        race.Away();
        // The same start told again while the box is away (a repeated message): heard again, the box stays away.
        race.Anna.Do(() => ((IGamingHubReceiver)race.Anna.Hub).OnItemInGameCoolDownStart(new InGameHoldingItemInstanceData { Id = 3, Name = "3" }));
        world.Step();
        world.Step();
        Assert.Equal(EntityState.Collected, box.StateMachine.CurrentState);
        Assert.Equal([StructureSounds.CrashBox, StructureSounds.RandomItem, StructureSounds.CrashBox, StructureSounds.RandomItem], box.PlayedSounds);
        // A sound starts once its clip has loaded, which takes real time off the main thread on a busy machine.
        world.RunUntil(() => heard.Count >= 4, "the four sounds of the two starts");
        Assert.Equal(4, heard.Count);
        Assert.All(heard, s => Assert.Equal((1f, 30f, false), (s.MinDistance, s.MaxDistance, s.IsLoop)));
        Assert.Equal(3, sound.SfxSources.Count);
        // Each sound of a start has a source of its own: the second start takes the third source and the oldest one.
        Assert.All(sound.SfxSources, source => Assert.Equal(30f, source.MaxDistance));

        world.RunUntil(() => box.StateMachine.CurrentState == EntityState.Idle, "the box back");
        Assert.Equal(4, box.PlayedSounds.Count);
    }

    [Fact]
    public void With_items_off_every_box_is_hidden_and_box_messages_change_nothing()
    {
        using var race = Race("stage0002", items: false);
        Assert.All(race.AnnaStage.InGameItems, box => Assert.False(box.GameObject.ActiveSelf));
        var box = race.AnnaStage.InGameItems[0];
        race.Anna.Do(() => ((IGamingHubReceiver)race.Anna.Hub).OnItemInGameCoolDownStart(new InGameHoldingItemInstanceData { Id = 1, Name = box.GameObject.Name }));
        race.World.Run(0.2);
        Assert.False(box.StateMachine.IsStarted);
        Assert.Empty(box.PlayedSounds);
    }

    [Fact]
    public void A_placed_banana_appears_in_both_games_arms_after_half_a_second_and_trips_the_racer_that_runs_into_it()
    {
        using var race = Race("stage0002", items: true, o => o.ItemPool = ["igt0006"]);
        var world = race.World;
        var box = race.Of<InGameHoldingItemEntity>(race.BorisStage, "2");
        // Boris takes a banana and drops it where he stands.
        var borisRacer = race.Boris.Network.PlayerEntity!;
        race.Boris.Do(() => borisRacer.Transform.Position = box.Transform.Position + new Vector3(0, 0.1f, 0));
        world.RunUntil(() => borisRacer.CurrentInGamePrototype is not null, "Boris holding a banana");
        var drop = race.BorisStage.RaceLine!.Evaluate(0.05) + new Vector3(3, 0.1f, 0);
        race.Boris.Do(() => borisRacer.Transform.Position = drop);
        // The server places the item at the pose it last heard from Boris.
        world.Run(0.3);
        race.Boris.Do(borisRacer.UseItem);
        world.RunUntil(() => race.AnnaStage.SpawnedItems.Count == 1 && race.BorisStage.SpawnedItems.Count == 1, "the banana in both games");
        var banana = Assert.IsType<BananaEntity>(race.AnnaStage.SpawnedItems.Values.Single());
        var at = borisRacer.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(banana.Transform.Position.X, banana.Transform.Position.Z)) < 0.5f, $"{banana.Transform.Position} is not where Boris dropped it ({at})");
        Assert.False(banana.IsActive);
        race.Boris.Do(() => borisRacer.Transform.Position = race.BorisStage.SpawnPoints[1].Position);
        world.RunUntil(() => banana.IsActive, "the banana armed");

        race.Place(banana.Transform.Position);
        world.RunUntil(() => race.Racer.CharacterStateMachine.CurrentState == EntityState.Stumble, "Anna slipping on the banana");
        Assert.Equal(1f, race.Racer.CharacterStateMachine.StateDuration);
        race.Away();
        world.RunUntil(() => race.AnnaStage.SpawnedItems.Count == 0 && race.BorisStage.SpawnedItems.Count == 0, "the banana deleted in both games");
        Assert.False(banana.IsAlive());
    }

    private static bool[] Down(FadeFloorEntity floor) => [.. floor.FloorTilesCollider.Select(t => t.Transform.Parent!.LocalPosition.Y < 0)];

    private static Zorvan.Client.Content.AssetReferencePool Dust(MatchTestClient player) => player.Game.VfxManager.Pools[FadeFloorAnimation.FadeFloor];

    private static int[] Sinking(FadeFloorEntity floor) => [.. Enumerable.Range(0, floor.TileCount).Where(i => Down(floor)[i])];

    [Fact]
    public void Fading_tiles_sink_in_the_servers_order_in_both_games_and_come_back_at_its_reset()
    {
        using var race = Race("stage0002", items: false);
        var world = race.World;
        var floor = race.Of<FadeFloorEntity>(race.AnnaStage, "FadeFloor1");
        var seen = race.Of<FadeFloorEntity>(race.BorisStage, "FadeFloor1");
        var order = new List<int>();
        var seenOrder = new List<int>();

        // Anna steps onto the floor: her game reports the entry and the server picks the tiles.
        race.Place(floor.Transform.Position);
        world.RunUntil(() => floor.Data!.ChosenFadedTilesIndex is { Length: > 0 } && seen.Data!.ChosenFadedTilesIndex is { Length: > 0 }, "the chosen tiles in both games");
        var chosen = floor.Data!.ChosenFadedTilesIndex!;
        Assert.Equal(chosen, seen.Data!.ChosenFadedTilesIndex);
        Assert.Equal(floor.DropAmount, chosen.Length);
        race.Away();
        world.RunUntil(() =>
        {
            foreach (var (shown, list) in new[] { (floor, order), (seen, seenOrder) })
            {
                foreach (var tile in Sinking(shown).Except(list))
                {
                    list.Add(tile);
                }
            }
            return order.Count == chosen.Length && seenOrder.Count == chosen.Length;
        }, "every chosen tile sinking in both games");
        Assert.Equal(chosen, order);
        Assert.Equal(chosen, seenOrder);
        // Every sinking tile raises its dust in both games, hung under the tile so it rides down with it.
        foreach (var (player, shown) in new[] { (race.Anna, floor), (race.Boris, seen) })
        {
            world.RunUntil(() => Dust(player).TakenCount == chosen.Length, player.Name + "'s dust on every sinking tile");
            foreach (var tile in chosen)
            {
                var pivot = shown.FloorTilesCollider[tile].Transform.Parent!;
                var effect = pivot.GameObject.GetComponentInChildren<Zorvan.Engine.Particles.ParticleSystem>();
                Assert.True(effect is { IsPlaying: true }, $"{player.Name}: tile {tile} sinks without its dust");
            }
        }

        world.RunUntil(() => floor.StateMachine.CurrentState == EntityState.Idle && seen.StateMachine.CurrentState == EntityState.Idle, "the server's reset in both games");
        world.Run(1);
        Assert.Empty(Sinking(floor));
        Assert.Empty(Sinking(seen));
        // The reset gives every tile's dust back to its pool.
        Assert.Equal(0, Dust(race.Anna).TakenCount);
        Assert.Equal(0, Dust(race.Boris).TakenCount);
    }

    [Fact]
    public void Spikes_rise_together_in_both_games()
    {
        using var race = Race("stage0004", items: false);
        var floor = race.Of<FadeFloorEntity>(race.AnnaStage, "SpikeFloor1");
        var seen = race.Of<FadeFloorEntity>(race.BorisStage, "SpikeFloor1");
        bool[] Up(FadeFloorEntity f) => [.. f.FloorTilesCollider.Select(t => t.Transform.Parent!.LocalPosition.Y > 0.3f)];

        race.Place(floor.Transform.Position);
        race.World.RunUntil(() => Up(floor).Any(u => u) && Up(seen).Any(u => u), "spikes up in both games");
        race.World.Run(0.5);
        Assert.Equal(Up(floor), Up(seen));
        Assert.Equal(floor.DropAmount, Up(floor).Count(u => u));
        Assert.Equal(floor.Data!.ChosenFadedTilesIndex, Enumerable.Range(0, floor.TileCount).Where(i => Up(floor)[i]));
    }

    [Fact]
    public void Bad_track_messages_from_the_server_are_logged_and_skipped()
    {
        using var race = Race("stage0002", items: true);
        var hub = (IGamingHubReceiver)race.Anna.Hub;
        var floor = race.Of<FadeFloorEntity>(race.AnnaStage, "FadeFloor1");
        var hurdle = race.Of<HurdleEntity>(race.AnnaStage, "Hurdle2");

        race.Anna.Do(() =>
        {
            hub.OnObstacleCooldownStart(new ObstacleInstanceData { Name = "Hurdle2", EffectStatus = null });
            hub.OnFloorFadedActive(new FadeFloorInstanceData { Name = "FadeFloor1", ChosenFadedTilesIndex = [-4, 99, 1] });
            hub.SpawnItem(new InGameItemInstanceData { Id = 71, InGameItemId = "igt9999" }, new TransformData());
            hub.SpawnItem(new InGameItemInstanceData { Id = 72, InGameItemId = "igt0001" }, new TransformData());
            hub.DeleteSpawnedItem(new InGameItemInstanceData { Id = 404 });
        });
        race.World.Run(1);

        Assert.True(CoolingDown(hurdle));
        Assert.True(hurdle.StructureEffect!.StructureEffectStatus.IsStumbling);
        // -4 is skipped, 99 is past the tiles and ends the walk before 1.
        Assert.Empty(Sinking(floor));
        Assert.Empty(race.AnnaStage.SpawnedItems);
        Assert.True(race.World.LogContains("Type not found"));
        Assert.True(race.World.LogContains("Delete of item 404"));
        Assert.True(race.World.LogContains("tile index -4 is negative"));
        Assert.Equal(MatchState.Playing, race.Anna.Network.CurrentMatchInstance!.MatchState);
    }

    [Fact]
    public void A_fired_rocket_knocks_the_other_racer_back_in_its_own_game_and_one_delete_removes_it_from_both()
    {
        using var race = Race("stage0002", items: true, o => o.ItemPool = ["igt0010"]);
        var world = race.World;
        var box = race.Of<InGameHoldingItemEntity>(race.AnnaStage, "5");
        race.Place(box.Transform.Position);
        world.RunUntil(() => race.Racer.CurrentInGamePrototype is not null, "Anna holding a rocket");

        // Anna stands on the race line facing along it; Boris waits eight metres ahead of her.
        var line = race.AnnaStage.RaceLine!;
        // Clear of the checkpoints (every fifth of the lap) and the obstacles.
        var from = line.Evaluate(0.64);
        var ahead = Vector3.Normalize((line.Evaluate(0.645) - from) with { Y = 0 });
        var heading = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(ahead.X, ahead.Z), 0, 0);
        var boris = race.Boris.Network.PlayerEntity!;
        race.Anna.Do(() =>
        {
            race.Racer.Transform.Position = from + new Vector3(0, 0.1f, 0);
            race.Racer.Transform.Rotation = heading;
        });
        race.Boris.Do(() => boris.Transform.Position = from + ahead * 8 + new Vector3(0, 0.1f, 0));
        world.Run(0.3);
        race.Anna.Do(race.Racer.UseItem);

        world.RunUntil(() => race.BorisStage.SpawnedItems.Count == 1, "the rocket in Boris's game");
        var rocket = (RocketEntity)race.BorisStage.SpawnedItems.Values.Single();
        for (var frame = 0; frame < 180 && boris.CharacterStateMachine.CurrentState != EntityState.KnockBack; frame++)
        {
            world.Step();
        }
        Assert.True(boris.CharacterStateMachine.CurrentState == EntityState.KnockBack,
            $"Boris is not knocked back (rocket at {rocket.Transform.Position} flying {rocket.Body?.Velocity}, Boris at {boris.Transform.Position}, born {boris.PlayerData!.LifeCycle?.IsBorn} injured {boris.PlayerData.LifeCycle?.IsInjured} shield {boris.EffectStatus?.IsShield} angry {boris.CharacterControl.isAngryDashing} owner {rocket.OwnerId} me {boris.NakamaId})");
        var machine = boris.CharacterStateMachine;
        Assert.Equal((KnockbackDirectionEnum.Forward, new Vector2(15, 0)), (machine.KnockbackDirectionEnum, machine.MovementForce));
        Assert.NotEqual(EntityState.KnockBack, race.Racer.CharacterStateMachine.CurrentState);
        world.RunUntil(() => race.AnnaStage.SpawnedItems.Count == 0 && race.BorisStage.SpawnedItems.Count == 0, "the rocket deleted in both games");
        world.Run(4);
        // One delete reached each game: a second would name an item the stage no longer holds.
        Assert.False(world.LogContains("Delete of item"));
    }
}
