using System.Numerics;
using Zorvan.Engine.Animation;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Animation;

public class AnimatorComponentTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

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
        Assert.Equal(1, material.GetFloat("_Fading"), 3);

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
        for (var i = 0; i < 36; i++)
        {
            engine.Step();
            positions.Add(racer.Transform.GetChild(5).LocalPosition.Z);
        }
        Assert.True(positions.Max() - positions.Min() > 0.3f, "the left leg's part swings forward and back");
        Assert.NotNull(racer.Transform.GetChild(2).GetComponent<MeshRenderer>()!.Mesh);
    }
}
