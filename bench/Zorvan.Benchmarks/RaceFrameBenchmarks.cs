using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Developer;
using Zorvan.Client.Match;
using Zorvan.Client.Race;
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Input;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using Zorvan.Shared;

namespace Zorvan.Benchmarks;

/// <summary>
/// One whole frame of a six-racer race on the flat course, and on the first race stage with its surroundings (stands,
/// trees, hills) in the camera's view: every racer's motion with the dash button held (so the
/// dash gauge drains and refills) and an angry dash now and then, their animation, particle effects from the
/// pools, positional sound with the wind loop, the own racer's HUD rings, effect rings and item slot, and the
/// draw submission to the recording (null) renderer. The budget is a tenth of a 60-Hz frame (1.67 ms) and no
/// allocation once running.
/// </summary>
[MemoryDiagnoser]
public class RaceFrameBenchmarks
{
    private const int Racers = 6;
    private readonly StepClock clock = new();
    private readonly List<CharacterEntity> racers = [];
    private EngineHost host = null!;
    private VfxManager vfx = null!;
    private float angle;
    private int frame;

    /// <summary>"flat" for the flat test course, or a race stage's id.</summary>
    [Params("flat", "stage0002")]
    public string Course { get; set; } = "flat";

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(clock);
        host.MakeCurrent();
        RenderSystem.Install(host, new NullRenderBackend(new ScreenSize(1280, 720)));
        var content = MediaContent.Locate() ?? throw new InvalidOperationException("No content folder.");
        MediaContent.Install(host, content);
        ScreenContent.Install(host, content);
        var camera = new GameObject("MainCamera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 8, -6);
        Stage? stage = null;
        if (Course == "flat")
        {
            FlatTestScene.BuildCourse();
        }
        else
        {
            var scene = host.Scenes.LoadScene(Course, Zorvan.Engine.Scenes.LoadSceneMode.Additive);
            stage = scene.RootObjects.Select(o => o.GetComponent<Stage>()).Single(s => s is not null)!;
            foreach (var control in stage.CameraControls)
            {
                control.GameObject.SetActive(false);
            }

            // Behind the grid, looking along the track and out over the land beside it.
            var grid = stage.SpawnPoints[0];
            camera.Transform.Position = grid.Position - (grid.Forward * 9) + new Vector3(0, 4.5f, 0);
            camera.Transform.LookAt(grid.Position + (grid.Forward * 30));
        }
        vfx = new GameObject("Vfx").AddComponent<VfxManager>();
        Await(vfx.InitializeAsync());
        for (var i = 0; i < Racers; i++)
        {
            var made = host.RunInContext(() => ContentCatalog.Of(host).InstantiateAsync(GamingHubClient.PlayerTemplate));
            while (!made.IsCompleted)
            {
                Step();
            }

            var racer = made.Result!.GetComponent<CharacterEntity>()!;
            racer.CharacterVfx.VfxSource = () => vfx;
            var record = FlatTestRunner.Record();
            record.Id = i + 1;
            record.Transform!.Position = stage is null ? new Vector3(-20 + (i * 6), 0, 18) : stage.SpawnPoints[i].Position;
            Await(host.RunInContext(() => racer.Initialize(record)));
            racer.SetInputState(true);
            racers.Add(racer);
        }

        BuildHud((PlayerEntity)racers[0]);
        // Long enough for every dash, refill and angry dash to have run, every clip and ring step to be cached.
        for (var i = 0; i < 60 * 40; i++)
        {
            Frame();
        }

        if (!racers.All(r => r.CharacterControl.MoveSpeed > 1))
        {
            throw new InvalidOperationException("The racers are not running after the warm-up.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SixRacersRaceFrame() => Frame();

    private void Frame()
    {
        frame++;
        angle += 0.02f;
        InputSystem.Of(host).Devices.Gamepad.LeftStick = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        for (var i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            var input = racer.InputData!;
            input.IsDashPressed = true;
            // Every 20 s each racer is hit often enough for one angry dash.
            if ((frame + (i * 97)) % 1200 < 5)
            {
                racer.CharacterControl.AddAngryGauge();
            }

            input.IsAngryPressed = racer.CharacterControl.CurrentAngryGauge >= racer.CharacterControl.MaxAngryGauge;
        }

        Step();
    }

    // The HUD pieces that follow the own racer every frame: the two rings, one ring per effect slot and the item slot.
    private void BuildHud(PlayerEntity own) => host.RunInContext(() =>
    {
        var canvas = UiFactory.Canvas("Hud", 0);
        foreach (var type in new[] { GaugeType.Dash, GaugeType.Angry })
        {
            var root = UiFactory.Rect(type + "Gauge", canvas.Transform);
            root.Place(type == GaugeType.Dash ? 1000 : 1140, 560, 132, 132);
            var ticks = UiFactory.Rect("Ticks", root);
            ticks.Stretch();
            var gauge = root.GameObject.AddComponent<GaugeAngryAndDashUi>();
            gauge.gaugeType = type;
            gauge.gaugeImage = UiFactory.Panel("Ring", root, Color.White);
            gauge.gaugeButton = UiFactory.Button("Button", root, type.ToString(), Color.White);
            gauge.gaugeActivationBarTransform = ticks;
            gauge.SetControl(own.CharacterControl);
        }

        foreach (var slot in own.EffectStateMachineController.CharacterEffectStateMachines)
        {
            var ring = TemplateLibrary.Of(host).Instantiate(GaugeEffectStatusUi.Address).GetComponent<GaugeEffectStatusUi>()!;
            ring.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            ring.Initialize(slot!);
        }

        var item = UiFactory.Rect("Item", canvas.Transform);
        var slotUi = item.GameObject.AddComponent<UseItemButtonUi>();
        slotUi.itemBackgroundImage = UiFactory.Panel("Background", item, Color.White);
        slotUi.itemButton = UiFactory.Button("Button", item, string.Empty, Color.White);
        slotUi.itemImage = UiFactory.Panel("Icon", item, Color.White);
        slotUi.Initialize(own).Forget("Item slot");
        own.OnSelfItemUsed(EntityEffectState.ShieldPotion, -1);
    });

    private void Await(Task task)
    {
        while (!task.IsCompleted)
        {
            Step();
        }

        task.GetAwaiter().GetResult();
    }

    private void Step()
    {
        clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        host.RunFrame();
    }
}
