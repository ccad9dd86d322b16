using Zorvan.Client.Cheat;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.CharacterScreen;

/// <summary>
/// The character screen: every available character with its stats under Status, and the owned items of Costume and
/// Accessory tried on and worn by the selected character, previewed on its 3D model. It makes an owned character the
/// current one on the server and, where the build offers it, unlocks a locked one through the developer console.
/// State changes and model loads run one after another and a request overtaken by a later one is dropped, so the
/// screen always ends showing the latest request's outcome.
/// </summary>
public class CharacterScene : GameScreen
{
    public const string Address = "Ui/Screens/Character";

    private readonly LatestRequestQueue stateRequests = new();
    private readonly LatestRequestQueue modelRequests = new();
    private StateManager<CharacterSceneState>? stateMachine;
    private CharacterSceneState requestedState = CharacterSceneState.None;
    private string? selectedCharacterId;
    private int runningWork;
    private int previewsRunning;

    /// <summary>What the action button does for one item, by who wears the selected instance in its slot.</summary>
    public enum EquipDecision
    {
        Equip,
        Unequip,
        Switch,
    }

    public RoomHeader? Header { get; set; }

    public CharacterInventoryManager? CharacterInventoryManager { get; set; }

    public string CharacterPanelAddress { get; set; } = CharacterPanel.Address;

    public RectTransform? CharacterPanelParent { get; set; }

    public AvatarModelDisplayController? AvatarModelDisplayController { get; set; }

    public CharacterPanel? CharacterPanel { get; private set; }

    public InventoryInitializeData? InventoryInitializeData { get; private set; }

    public string? SelectedCharacterId => selectedCharacterId;

    /// <summary>The state whose enter step began last; None before the first.</summary>
    public CharacterSceneState CurrentState { get; private set; } = CharacterSceneState.None;

    /// <summary>True while the model shows a tried-on item instead of the character's own equipment.</summary>
    public bool IsPreview { get; private set; }

    public bool IsInventoryHasSelectedSlot => CharacterInventoryManager?.IsHaSSelectedSlotData == true;

    public StateManager<CharacterSceneState>? StateMachine => stateMachine;

    /// <summary>True while none of the screen's own operations (selections, state changes, actions, previews) runs.</summary>
    public bool IsIdle => runningWork == 0;

    /// <summary>Whether "unlock" is offered on a locked character: a developer-tools build whose settings allow it.</summary>
    public bool IsUnlockOffered => Settings.DeveloperCharacterUnlock && CheatManager is not null;

    [Service(Required = false)]
    public CheatManager? CheatManager { get; set; }

    [Service]
    public ItemEquipManager ItemEquipManager { get; set; } = null!;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public SaveManager SaveManager { get; set; } = null!;

    [Service]
    public GameSettings Settings { get; set; } = null!;

    protected override string ScreenName => "character screen";

    public InventoryInitializeData CreateInventoryInitializeData() => new() { ItemInfos = [.. SaveManager.Items] };

    /// <summary>
    /// Unequip when the selected character wears the instance in that slot, switch when another owned character
    /// does, equip when nobody does (an instance worn in another slot counts as worn by nobody).
    /// </summary>
    public static EquipDecision DecideEquip(ItemEquipManager equip, InventorySlotData slot, string selectedCharacterId, out string holder)
    {
        ArgumentNullException.ThrowIfNull(equip);
        ArgumentNullException.ThrowIfNull(slot);
        if (!equip.IsPlayerAlreadyEquip(slot.SubCategory, slot.InstanceId ?? string.Empty, out holder))
        {
            return EquipDecision.Equip;
        }

        return holder == selectedCharacterId ? EquipDecision.Unequip : EquipDecision.Switch;
    }

    /// <summary>Runs one of the screen's operations, counted while it runs; its failure is logged.</summary>
    public Task Track(Func<Task> work, string what)
    {
        ArgumentNullException.ThrowIfNull(work);
        var task = TrackedAsync(work);
        task.Forget(what);
        return task;
    }

    public void ChangeState(CharacterSceneState state) => Track(() => ChangeStateAsync(state), "Character screen state change");

    /// <summary>
    /// Moves to <paramref name="state"/> after any move still running; a request to the state already current or
    /// requested does nothing, and a move overtaken by a later request is not made.
    /// </summary>
    public async Task ChangeStateAsync(CharacterSceneState state)
    {
        if (stateMachine is not { } machine || state == requestedState)
        {
            return;
        }

        requestedState = state;
        await stateRequests.RunAsync(() => TransitionAsync(machine, state));
    }

    public async Task OnCharacterSelect(string characterId)
    {
        var navigator = Navigator;
        selectedCharacterId = characterId;
        var token = await navigator.ShowSmallLoadingAsync();
        try
        {
            await LoadAvatarAsync(characterId, ItemEquipManager.GetCharacterEquipmentPrototypeId(characterId));
        }
        finally
        {
            navigator.CloseSmallLoading(token);
        }
    }

    /// <summary>The model shows the character in the given equipment; false when a later load overtook this one.</summary>
    public Task<bool> LoadAvatarAsync(string characterId, IReadOnlyDictionary<EquipmentSlotId, string?>? equipmentDict) =>
        modelRequests.RunAsync(() => Required(AvatarModelDisplayController).LoadAvatar(characterId, equipmentDict));

    public void InventoryActionInvoke()
    {
        if (CurrentState != CharacterSceneState.Status)
        {
            Required(CharacterInventoryManager).InventoryActionInvoke();
            return;
        }

        if (selectedCharacterId is null)
        {
            return;
        }

        if (SaveManager.IsCharacterUnlocked(selectedCharacterId))
        {
            Track(OnChangeCharacter, "Change of character");
        }
        else if (IsUnlockOffered)
        {
            Track(UnlockSelectedCharacterAsync, "Unlocking a character");
        }
    }

    /// <summary>The action of Costume and Accessory: unequip, switch or equip the selected instance, then re-dress the model.</summary>
    public async Task OnEquipUnEquipAsync()
    {
        if (CharacterInventoryManager?.SelectedSlotData is not { } slot || selectedCharacterId is not { } character)
        {
            return;
        }

        runningWork++;
        var token = await Navigator.ShowSmallLoadingAsync();
        try
        {
            try
            {
                var equip = ItemEquipManager;
                var response = DecideEquip(equip, slot, character, out var holder) switch
                {
                    EquipDecision.Unequip => await equip.UnEquipEquipmentAsync(slot, character),
                    EquipDecision.Switch => await equip.SwitchEquipmentAsync(slot, holder, character),
                    _ => await equip.EquipEquipmentAsync(slot, character),
                };
                SaveManager.ReceiveCommonResponse(response);
            }
            catch (Exception exception)
            {
                PlatformLog.Exception(exception, "Equipping " + slot.ItemPrototypeId + " on " + character + " failed");
                Notify.NotifyError(exception);
            }

            // Whatever the server said, the model shows what the character wears now.
            await LoadAvatarAsync(character, ItemEquipManager.GetCharacterEquipmentPrototypeId(character));
        }
        finally
        {
            runningWork--;
            Navigator.CloseSmallLoading(token);
        }
    }

    /// <summary>
    /// Makes the selected owned character the current one on the server, then reads the whole record. When a step
    /// after the server call fails the record is still read again, so the screen names the character the server holds.
    /// </summary>
    public async Task OnChangeCharacter()
    {
        var target = selectedCharacterId;
        if (target is null || target == SaveManager.CurrentCharacterId)
        {
            return;
        }

        var token = await Navigator.ShowSmallLoadingAsync();
        var serverChanged = false;
        try
        {
            await NakamaService.RpcEquipCharacter(new EquipCharacterRequest { CharacterId = target });
            serverChanged = true;
            await NakamaService.UpdateAndFetchUserAccount(null, null, target);
            await ReadPlayerRecordAsync();
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "Changing the current character to " + target + " failed");
            Notify.NotifyError(exception);
            if (serverChanged)
            {
                await ReadPlayerRecordAgainAsync();
            }
        }
        finally
        {
            Navigator.CloseSmallLoading(token);
        }
    }

    public void PreviewSelectedSlot() => Track(PreviewSelectedSlotAsync, "Item preview");

    public void ResetPreviewAvatar() => Track(ResetPreviewAvatarAsync, "Ending the item preview");

    public async Task StatusState()
    {
        CurrentState = CharacterSceneState.Status;
        await RequiredPanel().StatusStateEnterAsync();
        Required(CharacterInventoryManager).ChangeMainCategory(ItemMainCategory.Undefine);
    }

    public async Task CostumeState()
    {
        CurrentState = CharacterSceneState.Costume;
        await RequiredPanel().CostumeStateEnterAsync();
        Required(CharacterInventoryManager).ChangeMainCategory(ItemMainCategory.Costume);
    }

    public async Task AccessoryState()
    {
        CurrentState = CharacterSceneState.Accessory;
        await RequiredPanel().AccessoryStateEnterAsync();
        Required(CharacterInventoryManager).ChangeMainCategory(ItemMainCategory.Accessory);
    }

    public Task LeaveState() => Task.CompletedTask;

    protected override async Task SetUpAsync()
    {
        InitializeHeader(Required(Header), "main_character");
        ShowLoadingStep("load", 1, 0.25f);
        CharacterPanel = await AddressableManager.InstantiateComponentAsync<CharacterPanel>(CharacterPanelAddress, Required(CharacterPanelParent))
            ?? throw new InvalidOperationException($"The panel template '{CharacterPanelAddress}' carries no CharacterPanel.");
        await CharacterPanel.Initialize(this);
        var manager = Required(CharacterInventoryManager);
        InventoryInitializeData = CreateInventoryInitializeData();
        manager.Initialize(InventoryInitializeData);
        manager.AddActionData(ItemMainCategory.Costume, OnEquipUnEquipAsync, "Equip");
        manager.AddActionData(ItemMainCategory.Accessory, OnEquipUnEquipAsync, "Equip");
        ShowLoadingStep("load", 2, 0.5f);
        var inventory = CharacterPanel.CharacterInventoryPanel ?? throw new InvalidOperationException("The character panel has no item grid.");
        await inventory.InitializeAsync(CharacterPanel, manager);
        // Subscribed after the grid's own handlers, so a tap reaches the grid first and the preview second.
        manager.OnSlotClickListener += PreviewSelectedSlot;
        manager.OmManagerResetListener += ResetPreviewAvatar;
        inventory.OnSubCategoryChangeListener += ResetPreviewAvatar;
        stateMachine = new StateManager<CharacterSceneState>(
        [
            new CharacterSceneStateController(CharacterSceneState.Status, StatusState, LeaveState),
            new CharacterSceneStateController(CharacterSceneState.Costume, CostumeState, LeaveState),
            new CharacterSceneStateController(CharacterSceneState.Accessory, AccessoryState, LeaveState),
        ]);
        requestedState = CharacterSceneState.Status;
        var machine = stateMachine;
        _ = Track(() => stateRequests.RunAsync(() => machine.StartAsync()), "Character screen first state");
        ShowLoadingStep("load", 3, 0.75f);
        await Navigator.LoadMainGameBackgroundSceneAsync();
        Navigator.UpdateLoadingBar(Localize("load_complete"), 1);
    }

    private async Task TransitionAsync(StateManager<CharacterSceneState> machine, CharacterSceneState state)
    {
        var token = await Navigator.ShowSmallLoadingAsync();
        try
        {
            await machine.TransitionToStateAsync(state);
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "The character screen could not move to " + state);
            Notify.NotifyError(exception);
        }
        finally
        {
            Navigator.CloseSmallLoading(token);
        }
    }

    private async Task PreviewSelectedSlotAsync()
    {
        if (CharacterInventoryManager?.SelectedSlotData is not { } slot || selectedCharacterId is not { } character)
        {
            return;
        }

        var navigator = Navigator;
        var token = await navigator.ShowSmallLoadingAsync();
        previewsRunning++;
        try
        {
            // One slot only: every other slot keeps the part it shows, so the item is tried on over the current look.
            if (await LoadAvatarAsync(character, new Dictionary<EquipmentSlotId, string?> { [slot.SubCategory] = slot.ItemPrototypeId }))
            {
                IsPreview = true;
            }
        }
        finally
        {
            previewsRunning--;
            navigator.CloseSmallLoading(token);
        }
    }

    private async Task ResetPreviewAvatarAsync()
    {
        // A preview still on its way counts: it would otherwise land after the reset.
        if ((!IsPreview && previewsRunning == 0) || selectedCharacterId is not { } character)
        {
            return;
        }

        var navigator = Navigator;
        var token = await navigator.ShowSmallLoadingAsync();
        try
        {
            if (await LoadAvatarAsync(character, ItemEquipManager.GetCharacterEquipmentPrototypeId(character)))
            {
                IsPreview = false;
            }
        }
        finally
        {
            navigator.CloseSmallLoading(token);
        }
    }

    private async Task ReadPlayerRecordAsync()
    {
        var record = await NakamaService.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo)
            ?? throw new InvalidOperationException("The player record could not be read.");
        SaveManager.ReceivePlayerInfoData(record);
        RequiredPanel().UpdateCharacterSelectState();
    }

    private async Task ReadPlayerRecordAgainAsync()
    {
        try
        {
            await ReadPlayerRecordAsync();
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "The player record could not be read again after a failed change of character");
        }
    }

    private async Task UnlockSelectedCharacterAsync()
    {
#if DEVELOPER_TOOLS
        if (selectedCharacterId is not { } character || CheatManager is not { } console)
        {
            return;
        }

        var token = await Navigator.ShowSmallLoadingAsync();
        try
        {
            await console.OnUnlockCharacterById(character);
        }
        catch (Exception exception)
        {
            // Nothing was written: the list and the button stay as they were.
            PlatformLog.Exception(exception, "Unlocking " + character + " failed");
            Notify.NotifyError(exception);
            return;
        }
        finally
        {
            Navigator.CloseSmallLoading(token);
        }

        var panel = RequiredPanel();
        panel.UpdateCharacterSelectState();
        panel.HandleChangeCharacterButton();
#else
        await Task.CompletedTask;
#endif
    }

    private async Task TrackedAsync(Func<Task> work)
    {
        runningWork++;
        try
        {
            await work();
        }
        finally
        {
            runningWork--;
        }
    }

    private CharacterPanel RequiredPanel() => CharacterPanel ?? throw new InvalidOperationException("The character screen has no panel yet.");

    private static T Required<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The character screen has no " + typeof(T).Name + ".");
}
