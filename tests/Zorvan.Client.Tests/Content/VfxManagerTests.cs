/*
 * Covers the effect pools, the loading of effect presets and the two components that shape the
 * speed lines. Start adds the manager and awaits InitializeAsync, which fills Pools; after that
 * GetVfxAsync takes an effect out and ReturnVfx brings it back under the same key. The preset test
 * works one level lower and installs a hand-made content folder into the catalog without a
 * manager. The speed-line tests need only a particle system with the component beside it.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Particles;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Content;

public class VfxManagerTests
{
    private static VfxManager Start(TestHost test)
    {
        var vfx = new GameObject("Vfx").AddComponent<VfxManager>();
        test.Await(vfx.InitializeAsync);
        return vfx;
    }

    [Fact]
    public void StartUpBuildsTwelvePoolsNamedAfterTheirKeysInOrder()
    {
        using var test = new TestHost(ui: false, media: true);
        var vfx = Start(test);

        // The order counts: the list is compared both with the manager's child objects and with
        // the keys of Pools.
        string[] expected = ["Effect_Angry_Active", "Effect_Angry_Aura", "Effect_Dash", "Effect_Air_Jump", "Effect_Ground_Jump", "Effect_Hit_Item",
            "Effect_Hit_Obstacle", "Effect_Cam_Air_Axis_Speed", "Effect_Cam_Floor_Axis_Speed", "Effect_ActiveDefend", "Effect_Defend", "Effect_FadeFloor_Zombie"];
        Assert.Equal(expected.Select(k => k + ".pool"), vfx.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(expected, vfx.Pools.Keys);
        Assert.All(vfx.Pools.Values, p => Assert.NotNull(p.OriginalPooledObject!.GetComponent<ParticleSystem>()));
        // Every effect is drawn: its renderer draws its own particle system.
        Assert.All(vfx.Pools.Values, p => Assert.Same(p.OriginalPooledObject!.GetComponent<ParticleSystem>(), p.OriginalPooledObject.GetComponent<ParticleRenderer>()!.System));
        // The shield bubble stands around the body and moves with its racer; the dash trail stays behind in the world.
        var shield = vfx.Pools[VfxManager.AuraDefend].OriginalPooledObject!;
        Assert.True(shield.GetComponent<ParticleSystem>()!.FollowEmitter);
        Assert.Equal(new Vector3(0, 1, 0), shield.Transform.LocalPosition);
        Assert.False(vfx.Pools[VfxManager.Dash].OriginalPooledObject!.GetComponent<ParticleSystem>()!.FollowEmitter);
        Assert.True(vfx.Pools[VfxManager.Dash].OriginalPooledObject!.GetComponent<ParticleSystem>()!.Looping);
        Assert.Empty(test.Errors);
    }

    [Fact]
    public void AMalformedOrBadlyNamedPresetIsSkippedWithALogLineNamingItAndTheRestStillLoad()
    {
        using var test = new TestHost(ui: false);
        // Creates both folder levels at once and keeps the parent, since Install takes the content
        // root and not the vfx folder.
        var root = Directory.CreateDirectory(Path.Combine(test.Folder, "content", "vfx")).Parent!.FullName;
        // One sound preset lies among the bad ones to show that loading carries on past them.
        File.Copy(Path.Combine(TestHost.ContentRoot, "vfx", "Effect_Dash.json"), Path.Combine(root, "vfx", "Effect_Dash.json"));
        File.WriteAllText(Path.Combine(root, "vfx", "Effect_Broken.json"), "{ \"duration\": \"long\" ");
        // The preset's body is valid JSON; the double dot in its name is what gets it skipped.
        File.WriteAllText(Path.Combine(root, "vfx", "Effect..Twice.json"), "{}");
        // A colour with two numbers instead of four, and an offset with one.
        var dash = File.ReadAllText(Path.Combine(TestHost.ContentRoot, "vfx", "Effect_Dash.json"));
        // The replacement gives startColor two numbers and moves the original values to an unused
        // key. The file remains valid JSON, so only the number of values can be at fault.
        File.WriteAllText(Path.Combine(root, "vfx", "Effect_Short.json"), dash.Replace("\"startColor\": [", "\"startColor\": [0.5, 0.5], \"unused\": [", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(root, "vfx", "Effect_Offset.json"), dash.Replace("\"looping\"", "\"offset\": [1], \"looping\"", StringComparison.Ordinal));

        MediaContent.Install(test.Host, root);

        // Four presets are skipped but only three count as errors, because the badly named one is
        // reported as a warning.
        Assert.Equal(3, test.Errors.Count);
        foreach (var file in new[] { "vfx/Effect_Broken.json", "vfx/Effect_Short.json", "vfx/Effect_Offset.json" })
        {
            var error = Assert.Single(test.Errors, e => e.Contains(file, StringComparison.Ordinal));
            Assert.Contains("malformed", error, StringComparison.Ordinal);
        }
        Assert.Contains(test.Warnings, w => w.Contains("vfx/Effect..Twice.json", StringComparison.Ordinal));
        Assert.True(test.Catalog.Exists(AddressableConstant.Format(AddressableConstant.VfxPath, "Effect_Dash")));
        // A broken preset leaves no entry in the catalog, so a later request treats it like an
        // unknown key.
        Assert.False(test.Catalog.Exists(AddressableConstant.Format(AddressableConstant.VfxPath, "Effect_Broken")));
    }

    [Fact]
    public void TwoTakesGiveTwoObjectsAndAReturnedOneGoesBackUnderItsPool()
    {
        using var test = new TestHost(ui: false, media: true);
        var vfx = Start(test);
        var racer = new GameObject("Racer").Transform;

        var first = test.Await(() => vfx.GetVfxAsync(VfxManager.Dash, racer));
        // The second effect is taken while the first is still out, so the pool has to supply
        // another object.
        var second = test.Await(() => vfx.GetVfxAsync(VfxManager.Dash, racer));
        Assert.NotSame(first, second);
        Assert.Same(racer, first.Transform.Parent);

        // A returned effect is switched off and moved from the racer back under its pool, not
        // destroyed, so it can be handed out again.
        vfx.ReturnVfx(VfxManager.Dash, first);
        Assert.Same(vfx.Pools[VfxManager.Dash].Transform, first.Transform.Parent);
        Assert.False(first.ActiveSelf);
    }

    [Fact]
    public void AnUnknownKeyGivesTheFallbackEffectWhichIsReleasedOnReturn()
    {
        using var test = new TestHost(ui: false, media: true);
        var vfx = Start(test);

        var effect = test.Await(() => vfx.GetVfxAsync("Effect_Nothing", null));
        Assert.Equal("missing_vfx", effect.Name);
        Assert.Contains("Asset Key: 'Assets/Zorvan/Addressable/Vfx/Effect_Nothing.prefab' not found", test.Warnings);

        vfx.ReturnVfx("Effect_Nothing", effect);
        test.Step();
        Assert.False(effect.IsAlive());
    }

    /// <summary>
    /// The factor is the longer side over the shorter, 2400 / 1080 = 2.2222, so a screen held
    /// upright gives the same value. RatioType decides whether X or Y takes it; the other stays 1.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, RatioType.Lanscape, 2.2222f, 1f)]
    [InlineData(2400, 1080, RatioType.Partial, 1f, 2.2222f)]
    [InlineData(1080, 2400, RatioType.Lanscape, 2.2222f, 1f)]
    public void SpeedLinesStretchAlongTheScreensLongSide(float width, float height, RatioType ratio, float x, float y)
    {
        using var test = new TestHost(ui: false);
        UiSystem.For(test.Host).ScreenSize = new Vector2(width, height);
        var effect = new GameObject("Lines");
        var particle = effect.AddComponent<ParticleSystem>();
        var adapter = effect.AddComponent<ParticleScreenSpeedFieldShapeRatioAdapter>();
        adapter.RatioType = ratio;
        adapter.UpdateScale();
        Assert.Equal(x, particle.Shape.Scale.X, 3);
        Assert.Equal(y, particle.Shape.Scale.Y, 3);
        Assert.Equal(0, particle.Shape.Scale.Z);
    }

    /// <summary>
    /// A count of 15 gives a burst of 30 particles repeated every 0.02 seconds. A count of 0 still
    /// leaves one burst in place, with no particles.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(15, 30)]
    public void TheSpeedLineEmissionIsTwiceTheCountEveryFiftiethOfASecond(float count, int particles)
    {
        using var test = new TestHost(ui: false);
        var effect = new GameObject("Lines");
        effect.AddComponent<ParticleSystem>();
        var modifier = effect.AddComponent<ParticleSpeedFieldModifier>();
        modifier.SetSpeedEmitCount(count);
        var burst = Assert.Single(effect.GetComponent<ParticleSystem>()!.Bursts);
        Assert.Equal(new ParticleBurst(0, particles, 0, 0.02f), burst);
        // The property reports the count as it was set, not the doubled number in the burst.
        Assert.Equal(count, modifier.SpeedEmitCount);
    }
}
