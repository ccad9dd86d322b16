using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorvan.Client.Content;
using Zorvan.Client.Items;
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Benchmarks;

/// <summary>
/// Dressing a generated character from the content folder: re-dressing all nine shown slots once the models are
/// loaded (two outfits in turn, each a new table), one frame of the dressed avatar afterwards, and the cold first
/// build of a fresh host that reads and decodes every model it needs.
/// </summary>
[MemoryDiagnoser]
public class AvatarDressBenchmarks
{
    internal static readonly Dictionary<Slot, string?> OutfitA = new()
    {
        [Slot.EquipmentSlotIdHead] = "chd0001", [Slot.EquipmentSlotIdHair] = "ahr0003", [Slot.EquipmentSlotIdFace] = "cfe0001",
        [Slot.EquipmentSlotIdUpper] = "cup0002", [Slot.EquipmentSlotIdLower] = "clw0002", [Slot.EquipmentSlotIdRightHand] = "crh0001",
        [Slot.EquipmentSlotIdBack] = "cbk0001", [Slot.EquipmentSlotIdTail] = "ctl0001", [Slot.EquipmentSlotIdShoes] = "cse0002",
    };

    private static readonly Dictionary<Slot, string?> OutfitB = new()
    {
        [Slot.EquipmentSlotIdHead] = "chd0002", [Slot.EquipmentSlotIdHair] = "ahr0001", [Slot.EquipmentSlotIdFace] = "cfe0001",
        [Slot.EquipmentSlotIdUpper] = "cup0001", [Slot.EquipmentSlotIdLower] = "clw0001", [Slot.EquipmentSlotIdRightHand] = "crh0001",
        [Slot.EquipmentSlotIdBack] = "cbk0001", [Slot.EquipmentSlotIdTail] = "ctl0001", [Slot.EquipmentSlotIdShoes] = "cse0001",
    };

    private EngineHost host = null!;
    private EngineHost bare = null!;
    private AvatarController avatar = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        bare = new EngineHost();
        bare.MakeCurrent();
        MediaContent.Install(bare, MediaContent.Locate()!);
        bare.RunFrame();
        (host, avatar) = NewAvatar();
        Dress(host, avatar, new Dictionary<Slot, string?>(OutfitA));
        Dress(host, avatar, new Dictionary<Slot, string?>(OutfitB));
        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        bare.Dispose();
    }

    /// <summary>All nine slots released and dressed anew from loaded models, with the frames the dressing takes and the one that destroys the old parts.</summary>
    [Benchmark]
    public void RedressNineSlots()
    {
        turn++;
        Dress(host, avatar, new Dictionary<Slot, string?>(turn % 2 == 0 ? OutfitA : OutfitB));
        host.RunFrame();
    }

    /// <summary>A frame of the dressed avatar standing: animation, idle mood, no allocation expected.</summary>
    [Benchmark]
    public void FrameAfterDressing() => host.RunFrame();

    /// <summary>The same frame of a host with the same content and no avatar: what the engine's frame costs alone.</summary>
    [Benchmark(Baseline = false)]
    public void FrameWithoutAvatar() => bare.RunFrame();

    internal static (EngineHost Host, AvatarController Avatar) NewAvatar()
    {
        var host = new EngineHost();
        host.MakeCurrent();
        MediaContent.Install(host, MediaContent.Locate() ?? throw new InvalidOperationException("No content folder above the benchmarks."));
        var avatar = AvatarPreviewBuilder.Build().GetComponent<AvatarController>()!;
        avatar.LayerMask = 0;
        return (host, avatar);
    }

    /// <summary>Dresses and runs frames until the dressing is done: content loads finish on the frame loop.</summary>
    internal static void Dress(EngineHost host, AvatarController avatar, Dictionary<Slot, string?> table)
    {
        var load = host.RunInContext(() => avatar.LoadAvatar("cha0003", table));
        while (!load.IsCompleted)
        {
            host.RunFrame();
            if (!load.IsCompleted)
            {
                Thread.Yield();
            }
        }

        load.GetAwaiter().GetResult();
    }
}

/// <summary>A fresh host each time: the catalogue reads and decodes every model the first dressing needs.</summary>
[SimpleJob(RunStrategy.ColdStart, iterationCount: 5)]
[MemoryDiagnoser]
public class AvatarColdFirstBuild
{
    private EngineHost? host;

    [IterationCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void FirstDressing()
    {
        (host, var avatar) = AvatarDressBenchmarks.NewAvatar();
        AvatarDressBenchmarks.Dress(host, avatar, new Dictionary<Slot, string?>(AvatarDressBenchmarks.OutfitA));
    }
}
