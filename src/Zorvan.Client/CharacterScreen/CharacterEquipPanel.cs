using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.CharacterScreen;

/// <summary>
/// The equipment column of Costume and Accessory: one pooled button per slot of the state's main category, showing
/// what the selected character wears. A rebuild overtaken by a later one gives its buttons back, so the column
/// ends with exactly the slots of the latest state. A tap on a button hands its slot to <see cref="OnSlotTap"/>.
/// </summary>
public class CharacterEquipPanel : Behaviour
{
    public const int PreloadedButtons = 4;

    private readonly List<EquipSlotButton> equipButtonList = [];
    private int buildGeneration;

    public AssetReferencePool? EquipButtonPool { get; set; }

    public string EquipButtonAddress { get; set; } = EquipSlotButton.Address;

    public RectTransform? EquipButtonContainer { get; set; }

    public CanvasGroup? VisibilityGroup { get; set; }

    public IReadOnlyList<EquipSlotButton> EquipButtonList => equipButtonList;

    /// <summary>What a tap on a column button does with its slot.</summary>
    public Action<EquipmentSlotId>? OnSlotTap { get; set; }

    [Service(Required = false)]
    public ItemEquipManager? ItemEquipManager { get; set; }

    public Task Initialized() => RequiredPool().CreatePoolAsync(EquipButtonAddress, PreloadedButtons);

    public async Task SetSlotFromState(CharacterSceneState state)
    {
        if (state is not (CharacterSceneState.Costume or CharacterSceneState.Accessory))
        {
            throw new InvalidOperationException("State not compatible: " + state);
        }

        var generation = ++buildGeneration;
        ClearEquipButton();
        var slots = ItemCategoryData.GetSubCategoryByMainCategory((ItemMainCategory)(int)state) ?? [];
        var pool = RequiredPool();
        foreach (var slot in slots)
        {
            var taken = pool.Take(EquipButtonContainer);
            var button = taken.GetComponent<EquipSlotButton>()
                ?? throw new InvalidOperationException($"The column button template '{EquipButtonAddress}' carries no EquipSlotButton.");
            await button.SetEquipmentSlotId(slot);
            if (generation != buildGeneration)
            {
                // A later state took the column over while this icon loaded.
                button.ResetEquipButton();
                pool.Return(taken);
                return;
            }

            button.SetTapAction(tapped => OnSlotTap?.Invoke(tapped));
            equipButtonList.Add(button);
        }
    }

    public async Task UpdateSlotAsync(string characterId)
    {
        var equip = ItemEquipManager ?? throw new InvalidOperationException("No equipment manager.");
        foreach (var button in equipButtonList.ToArray())
        {
            if (button.EquipmentSlotId == EquipmentSlotId.EquipmentSlotIdUndefined)
            {
                continue;
            }

            var instance = equip.GetCharacterEquipmentInstanceIdFromSlotId(button.EquipmentSlotId, characterId);
            await button.SetItemData(equip.GetPrototypeIdFromInstanceId(instance));
        }
    }

    public async Task UpdateEmptySlotAsync()
    {
        foreach (var button in equipButtonList.ToArray())
        {
            await button.SetItemData(string.Empty);
        }
    }

    public void ClearEquipButton()
    {
        var pool = RequiredPool();
        foreach (var button in equipButtonList)
        {
            button.ResetEquipButton();
            pool.Return(button.GameObject);
        }

        equipButtonList.Clear();
    }

    public void Show() => VisibilityGroup?.Show();

    public void Hide() => VisibilityGroup?.Hide();

    private AssetReferencePool RequiredPool() =>
        EquipButtonPool ?? throw new InvalidOperationException("The equipment column has no button pool.");
}
