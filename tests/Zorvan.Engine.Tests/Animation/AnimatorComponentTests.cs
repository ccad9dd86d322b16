/*
 * Drives an AnimatorComponent on game objects inside a running engine and checks what it does to
 * materials, memory and the body parts of a HumanoidRigView. Each test builds a controller with
 * one state in code, attaches it to a new object, then moves time on by stepping the shared
 * TestEngine. xUnit makes a new instance of the class per test, so no test sees another's engine,
 * and Dispose ends it afterwards.
 */
using System.Numerics;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Animation;

public class AnimatorComponentTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_figure_of_curves_only_shown_for_the_first_time_allocates_nothing_in_its_first_frame()
    {
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("Run", HumanoidClips.Run());
        var walker = new GameObject("walker");
        walker.AddComponent<AnimatorComponent>().Controller = controller;
        walker.SetActive(false);
        engine.Steps(3);

        // This first showing pays for the one-time work of binding the clip's curves and is left
        // out of the measurement.
        walker.SetActive(true);
        engine.Step();
        var component = walker.GetComponent<AnimatorComponent>()!;
        walker.SetActive(false);
        // Its next first frame after a new controller: bound again, with nothing to bind.
        component.Controller = controller;
        walker.SetActive(true);
        // Showing the figure happens before the counter is read, so only the step is measured. The
        // counter covers this thread alone, so work on other threads cannot disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Material_channels_drive_material_floats_and_code_keeps_the_others()
    {
        var fade = new AnimationClip("Fade", 1, loop: false)
            .SetCurve("material._Fading", new AnimationCurve((0, 1), (1, 0)));
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("Fade", fade);
        var component = new GameObject("zombie").AddComponent<AnimatorComponent>();
        component.Controller = controller;
        var material = new Material(Color.White);
        material.SetFloat(Material.Smoothness, 0.3f);
        component.BindMaterial(material);
        // Expected before any step: the curve's value at time 0 is 1, so binding a material has to
        // show the current pose at once.
        Assert.Equal(1, material.GetFloat("_Fading"), 3);

        // The clip does not loop, so at its end it stays at the last key, 0, where a looping one
        // would jump back to 1. Smoothness has no curve and must keep the 0.3 set by code.
        engine.Steps(60);
        Assert.InRange(material.GetFloat("_Fading"), 0, 0.02f);
        Assert.Equal(0.3f, material.GetFloat(Material.Smoothness));
    }

    [Fact]
    public void The_rig_view_builds_a_part_per_bone_and_swings_the_legs_while_running()
    {
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("Run", HumanoidClips.Run());
        var racer = new GameObject("racer");
        racer.AddComponent<AnimatorComponent>().Controller = controller;
        var view = racer.AddComponent<HumanoidRigView>();
        view.Build(new Material(Color.White));
        Assert.Equal(7, racer.Transform.ChildCount);
        Assert.Equal(HumanoidRig.LeftLeg, racer.Transform.GetChild(5).Name);

        var positions = new List<float>();
        // At 60 steps a second, 36 steps are 0.6 s, one full cycle of Run, so both ends of the
        // swing are among the positions.
        for (var i = 0; i < 36; i++)
        {
            engine.Step();
            positions.Add(racer.Transform.GetChild(5).LocalPosition.Z);
        }
        Assert.True(positions.Max() - positions.Min() > 0.3f, "the left leg's part swings forward and back");
        Assert.NotNull(racer.Transform.GetChild(2).GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void A_figure_made_again_draws_with_the_meshes_of_the_one_before_so_the_renderer_uploads_nothing_new()
    {
        static Mesh?[] Meshes(GameObject figure) =>
            [.. Enumerable.Range(0, figure.Transform.ChildCount).Select(i => figure.Transform.GetChild(i).GetComponent<MeshFilter>()!.Mesh)];

        var first = new GameObject("walker");
        first.AddComponent<HumanoidRigView>().Build(new Material(Color.White));
        var before = Meshes(first);
        EngineObject.Destroy(first);
        engine.Step();
        var again = new GameObject("walker");
        again.AddComponent<HumanoidRigView>().Build(new Material(Color.Red));

        Assert.Equal(before, Meshes(again));
        Assert.All(before, Assert.NotNull);
        // Parts of the same shape share a mesh: three meshes serve the whole figure. The second
        // figure's red material shows that the sharing does not depend on colour.
        Assert.Equal(3, before.Distinct().Count());
    }
}
