/*
 * Builds a list of character slots and passes the id of the picked character to the callback given
 * to Initialized. LoadGraphicAsync clears the container, creates one slot per available id in
 * order, then selects a starting character through OnCharacterSelect, the same method a player's
 * tap reaches. UpdateCharacterSelectState later refreshes the marks on the existing slots without
 * rebuilding them.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.CharacterScreen;

/// <summary>The character screen's list: one slot per available character, marked current, owned or locked; a locked one stays selectable.</summary>
public class SelectCharacterPanel : Behaviour
{
    private Action<string>? onCharacterSelect;
    private CharacterSelectSlot[] characterSlotArray = [];
    private bool isUnlockAllCharacter;

    public AssetReferenceComponent<CharacterSelectSlot> CharacterSelectRef { get; set; } = new(CharacterSelectSlot.Address);

    public RectTransform? CharacterSelectContainer { get; set; }

    public ToggleGroup? ToggleGroup { get; set; }

    public CanvasGroup? VisibilityGroup { get; set; }

    public IReadOnlyList<CharacterSelectSlot> CharacterSlots => characterSlotArray;

    public bool IsUnlockAllCharacter => isUnlockAllCharacter;

    [Service]
    public GameDataManager GameDataManager { get; set; } = null!;

    [Service]
    public SaveManager SaveManager { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public Task Initialized(Action<string>? onCharacterSelect, bool isUnlockAllCharacter)
    {
        // Both values are stored before loading starts, since the load reads the unlock flag and
        // ends by invoking the callback.
        this.onCharacterSelect = onCharacterSelect;
        this.isUnlockAllCharacter = isUnlockAllCharacter;
        return LoadGraphicAsync();
    }

    public async Task LoadGraphicAsync()
    {
        var game = Game ?? throw new InvalidOperationException("No application object.");
        var available = CharacterListMarks.Available(GameDataManager.MasterDataContainer.CharacterProtoTypes);
        var save = SaveManager;
        var currentCharacterId = save.CurrentCharacterId;
        var container = CharacterSelectContainer ?? throw new InvalidOperationException("The character list has no container.");
        // Looping over a copy keeps the walk independent of changes that destroying makes to the
        // children.
        foreach (var child in container.Children.ToArray())
        {
            Destroy(child.GameObject);
        }

        // With the unlock flag set, the available ids themselves serve as the owned set, so the
        // ownership test passes for every slot built here.
        var owned = isUnlockAllCharacter ? available.ToHashSet(StringComparer.Ordinal) : save.Characters.Keys.ToHashSet(StringComparer.Ordinal);
        // Entries stay null until their slot has been created and initialized across the awaits
        // below, which is why the other methods test each entry for null.
        characterSlotArray = new CharacterSelectSlot[available.Count];
        for (var i = 0; i < available.Count; i++)
        {
            var id = available[i];
            var slot = await AddressableManager.InstantiateComponentAsync(CharacterSelectRef, container)
                ?? throw new InvalidOperationException($"The slot template '{CharacterSelectRef.RuntimeKey}' carries no CharacterSelectSlot.");
            slot.OnCharacterSelect += OnCharacterSelect;
            await slot.InitializeAsync(id, ToggleGroup, CharacterListMarks.MarkOf(id, currentCharacterId, owned.Contains));
            characterSlotArray[i] = slot;
        }

        // The saved current character wins over the first available one. With no saved id and an
        // available list of A and B, A is selected; with both empty, the callback is not invoked.
        var first = !string.IsNullOrEmpty(currentCharacterId) ? currentCharacterId : available.FirstOrDefault();
        if (first is not null)
        {
            OnCharacterSelect(first);
        }
    }

    /// <summary>
    /// Invokes the callback first, then turns on the matching toggle without notifying, because a
    /// notifying change would lead back into this method. An id with no slot in the list still
    /// reaches the callback, but no toggle changes.
    /// </summary>
    public void OnCharacterSelect(string characterId)
    {
        onCharacterSelect?.Invoke(characterId);
        Array.Find(characterSlotArray, s => s is not null && s.CharacterId == characterId)?.ForceSelectNoNotify();
    }

    /// <summary>Marks every slot again from the save; ownership comes from the save whatever the list was built with.</summary>
    public void UpdateCharacterSelectState()
    {
        var save = SaveManager ?? throw new InvalidOperationException("No player data.");
        foreach (var slot in characterSlotArray)
        {
            slot?.ChangeState(CharacterListMarks.MarkOf(slot.CharacterId, save.CurrentCharacterId, save.IsCharacterUnlocked));
        }
    }

    public void Show() => VisibilityGroup?.Show();

    public void Hide() => VisibilityGroup?.Hide();

    protected override void OnDestroy()
    {
        // Detaches this panel from its slots; entries may still be null if the panel is destroyed
        // while the list is loading.
        foreach (var slot in characterSlotArray)
        {
            if (slot is not null)
            {
                slot.OnCharacterSelect -= OnCharacterSelect;
            }
        }
    }
}
