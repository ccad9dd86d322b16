/*
 * Loads the control layout editor under a container when the scene starts: Start keeps the running
 * load in Setup, which ends with the editor created and initialized.
 */
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Developer;

/// <summary>A developer scene that opens the control layout editor on its own, without the game's start-up.</summary>
public class ControlGroupTestScene : Behaviour
{
    public const string Address = "Ui/Developer/ControlGroupTestScene";

    public Canvas? Canvas { get; set; }

    public Transform? ControlSettingContainer { get; set; }

    public AssetReferenceComponent<ControlGroupSetting> ControlGroupSettingRef { get; set; } = new(ClientScreens.ControlGroupSettingAddress);

    public ControlGroupSetting? CreatedControlGroupSetting { get; private set; }

    /// <summary>
    /// Null until Start has run; a failed load surfaces only here, since Start does not await it.
    /// </summary>
    public Task? Setup { get; private set; }

    public static void Build(Scene scene) => ScreenContent.Build(scene, Address);

    protected override void Start() => Setup = OpenEditorAsync();

    private async Task OpenEditorAsync()
    {
        var created = await ContentCatalog.Of(Host).InstantiateAsync(ControlGroupSettingRef.RuntimeKey, ControlSettingContainer);
        // A null instance and a missing component both throw, leaving the property null.
        CreatedControlGroupSetting = created?.GetComponent<ControlGroupSetting>()
            ?? throw new InvalidOperationException("The editor template carries no ControlGroupSetting.");
        // The property is already set here, so only a completed Setup shows that initialization
        // ran.
        CreatedControlGroupSetting.Initialize();
    }
}
