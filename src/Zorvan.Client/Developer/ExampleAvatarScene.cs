#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Developer;

/// <summary>
/// A developer scene, reached by address only: one avatar of cha0001 dressed in fixed outfits by its buttons, with
/// a toggle that makes it run, for checking avatar content without the game's start-up.
/// </summary>
public class ExampleAvatarScene : Behaviour
{
    public const string Address = "Ui/Developer/ExampleAvatarScene";
    public const string SceneName = "ExampleAvatarScene";
    public const string CharacterId = "cha0001";

    // In the order hair, upper, lower, shoes, tail; a row lists only the slots it names.
    private static readonly (EquipmentSlotId Slot, string Model)[][] Outfits =
    [
        [(EquipmentSlotId.EquipmentSlotIdHair, "cht0002"), (EquipmentSlotId.EquipmentSlotIdUpper, "cup0002"), (EquipmentSlotId.EquipmentSlotIdLower, ""), (EquipmentSlotId.EquipmentSlotIdShoes, "cse0002")],
        [(EquipmentSlotId.EquipmentSlotIdHair, "ahr0006"), (EquipmentSlotId.EquipmentSlotIdUpper, ""), (EquipmentSlotId.EquipmentSlotIdLower, ""), (EquipmentSlotId.EquipmentSlotIdShoes, "")],
        [(EquipmentSlotId.EquipmentSlotIdHair, ""), (EquipmentSlotId.EquipmentSlotIdUpper, "cup0002"), (EquipmentSlotId.EquipmentSlotIdLower, "clw0002"), (EquipmentSlotId.EquipmentSlotIdShoes, ""), (EquipmentSlotId.EquipmentSlotIdTail, "")],
    ];

    public AvatarModelDisplayController? Preview { get; set; }

    public Button? InitializeLoad { get; set; }

    public Button? LoadAvatar1 { get; set; }

    public Button? LoadAvatar2 { get; set; }

    public Button? LoadAvatar3 { get; set; }

    public Button? ResetAvatar { get; set; }

    public Toggle? PlayRunAnimation { get; set; }

    /// <summary>The last load a control started, for whoever waits for it.</summary>
    public Task? LastLoad { get; private set; }

    public static void Build(Scene scene) => Screens.ScreenContent.Build(scene, Address);

    public static Dictionary<EquipmentSlotId, string?> Outfit(int row) => Outfits[row].ToDictionary(p => p.Slot, p => (string?)p.Model);

    protected override void Awake() => Host.TargetFrameRate = 60;

    protected override void Start()
    {
        InitializeLoad?.OnClick.AddListener(() => Run(avatar => avatar.Initialize(CharacterId, null, "Test")));
        LoadAvatar1?.OnClick.AddListener(() => Run(avatar => avatar.LoadAvatar(CharacterId, Outfit(0))));
        LoadAvatar2?.OnClick.AddListener(() => Run(avatar => avatar.LoadAvatar(CharacterId, Outfit(1))));
        LoadAvatar3?.OnClick.AddListener(() => Run(avatar => avatar.LoadAvatar(CharacterId, Outfit(2))));
        ResetAvatar?.OnClick.AddListener(() => Run(avatar => avatar.LoadAvatar(CharacterId, null)));
        PlayRunAnimation?.OnValueChanged.AddListener(SetRunning);
    }

    private void SetRunning(bool running)
    {
        if (Preview?.AvatarController?.Animator?.Animator is { } animator)
        {
            animator.SetBool("isWalking", running);
            animator.SetBool("isRunning", running);
        }
    }

    private void Run(Func<AvatarController, Task> load)
    {
        LastLoad = RunAsync(load);
        LastLoad.Forget("Example avatar load");
    }

    private async Task RunAsync(Func<AvatarController, Task> load)
    {
        var preview = Preview ?? throw new InvalidOperationException("The example scene has no preview.");
        try
        {
            // The preview's avatar comes with its picture, a few frames after the scene opens.
            await Frames.WaitUntil(() => preview.AvatarController is not null || !preview.IsAlive());
            await load(preview.AvatarController ?? throw new InvalidOperationException("The preview has no avatar."));
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "The example avatar could not load");
        }
    }
}
#endif
