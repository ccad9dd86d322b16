/*
 * Places two racers on one course, lets both take a shield from the same effect pools, destroys
 * one and checks which effects go back. The pools' TakenCount is the shared state: it is noted
 * before the removal and compared after it. Loading and spawning are tasks that start in the
 * host's context and are then completed through Finish, which steps the course. The order matters,
 * since both racers must be wearing their shields before the counts are taken.
 */
using System.Numerics;
using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>Removing a racer from the race: it gives back the effects it held, and only those.</summary>
public class RacerRemovalEffectsTests
{
    [Fact]
    public void A_removed_racer_gives_back_only_its_own_effects_and_the_main_cameras_other_children_stay()
    {
        using var course = new RacerCourse();
        var host = course.Test.Host;
        VfxManager vfx = null!;
        var loading = host.RunInContext(() =>
        {
            vfx = new GameObject("Vfx").AddComponent<VfxManager>();
            return vfx.InitializeAsync();
        });
        Finish(course, loading);

        var made = host.RunInContext(() => ContentCatalog.Of(host).InstantiateAsync(GamingHubClient.RemotePlayerTemplate));
        var other = Finish(course, made)!.GetComponent<CharacterEntity>()!;
        var record = FlatTestRunner.Record();
        record.Id = 2;
        // Four units to the side keeps the second racer clear of the one already at the spawn
        // point.
        record.Transform!.Position = FlatTestScene.Spawn + new Vector3(4, 0, 0);
        var started = host.RunInContext(() => other.Initialize(record));
        Finish(course, started);

        var own = (PlayerEntity)course.Racer;
        // Both racers get the same manager, so its counts cover the two together and a wrong
        // return by one shows up in the other's numbers.
        own.CharacterVfx.VfxSource = () => vfx;
        other.CharacterVfx.VfxSource = () => vfx;
        var keepsake = host.RunInContext(() =>
        {
            var child = new GameObject("CameraKeepsake");
            child.Transform.SetParent(course.Camera.Transform, worldPositionStays: false);
            return child;
        });
        // Taken after the keepsake is attached, so the keepsake is part of the number that must be
        // unchanged at the end.
        var cameraChildren = course.Camera.Transform.ChildCount;

        // Both racers wear a shield: the own one from its potion, the other one from its received effect flags.
        host.RunInContext(() => own.OnSelfItemUsed(EntityEffectState.ShieldPotion, 20));
        other.CharacterControl.EffectRecord.IsShield = true;
        course.Test.RunUntil(() => own.CharacterVfx.DefendVfx is not null && other.CharacterVfx.DefendVfx is not null, 5);
        var shields = vfx.Pools[VfxManager.AuraDefend];
        Assert.Equal(2, shields.TakenCount);
        var ownShield = own.CharacterVfx.DefendVfx!;
        // A copy of the counts, because the pools themselves change with the removal.
        var taken = vfx.Pools.ToDictionary(p => p.Key, p => p.Value.TakenCount);
        // The start burst may have ended by now, so its pool is listed only while something is out
        // of it.
        var otherHeld = new[] { VfxManager.AuraDefend, VfxManager.ActiveDefend }
            .Where(key => vfx.Pools[key].TakenCount > 0).ToArray();

        // Destroying the object is the whole removal as far as this test goes: the racer has to
        // hand its effects back in response, and the two steps give that time to happen.
        host.RunInContext(() => EngineObject.Destroy(other.GameObject));
        course.Step(2);

        // Only the removed racer's shield went back; the start burst it held (if still out) went back with it.
        Assert.Equal(1, shields.TakenCount);
        Assert.True(ownShield.ActiveInHierarchy);
        Assert.Same(own.Transform, ownShield.Transform.Parent);
        Assert.Same(ownShield, own.CharacterVfx.DefendVfx);
        foreach (var (key, before) in taken)
        {
            // Lower is accepted because a timed effect may run out by itself during the two steps.
            // Higher would mean the removal took something new out of a pool.
            Assert.True(vfx.Pools[key].TakenCount <= before, $"'{key}': {vfx.Pools[key].TakenCount} out after the removal, {before} before");
        }
        Assert.Contains(VfxManager.AuraDefend, otherHeld);
        Assert.False(keepsake.IsDestroyed);
        Assert.Same(course.Camera.Transform, keepsake.Transform.Parent);
        Assert.Equal(cameraChildren, course.Camera.Transform.ChildCount);
    }

    /// <summary>
    /// Steps the course until the task is done, since the work may need the host to advance.
    /// GetAwaiter().GetResult() then rethrows a failure as it was, without wrapping it in an
    /// AggregateException.
    /// </summary>
    private static T Finish<T>(RacerCourse course, Task<T> task)
    {
        course.Test.RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The same for a task without a result; the last call is still needed, or a failed load would
    /// pass unnoticed.
    /// </summary>
    private static void Finish(RacerCourse course, Task task)
    {
        course.Test.RunUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }
}
