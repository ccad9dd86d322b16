/*
 * Builds the first-character list and keeps its selection in step with the screen. Initialized
 * creates the slots one after another from the template, then selects a starting character. Slot
 * taps and that first selection both go through OnCharacterSelect, which tells the screen's
 * callback and then marks the matching slot silently. UpdateCharacterSelectState can later refresh
 * the lock looks without rebuilding the slots.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.FirstCharacter;

/// <summary>The first-character list: one radio slot per available character, in the master table's order.</summary>
public class NewAccountSelectCharacterPanel : Behaviour
{
    private Action<string>? onCharacterSelect;
    private NewAccountCharacterSelectSlot[] characterSlotArray = [];

    public AssetReferenceComponent<NewAccountCharacterSelectSlot> CharacterSelectRef { get; set; } = new(NewAccountCharacterSelectSlot.Address);

    public RectTransform? CharacterSelectContainer { get; set; }

    public ToggleGroup? ToggleGroup { get; set; }

    /// <summary>The master data and the save the list is drawn from; the application object's when not handed in.</summary>
    [Service(Required = false)]
    public GameDataManager? GameData { get; set; }

    [Service(Required = false)]
    public SaveManager? Save { get; set; }

    public IReadOnlyList<NewAccountCharacterSelectSlot> CharacterSlots => characterSlotArray;

    public async Task Initialized(Action<string>? onCharacterSelect, bool isUnlockAllCharacter)
    {
        var available = CharacterListMarks.Available((GameData)?.MasterDataContainer.CharacterProtoTypes);
        var save = Save ?? throw new InvalidOperationException("No player data.");
        var currentCharacterId = save.CurrentCharacterId;
        this.onCharacterSelect = onCharacterSelect;
        // The save and the container are both checked before any child is destroyed, so a missing
        // one leaves the old slots standing.
        var container = CharacterSelectContainer ?? throw new InvalidOperationException("The character list has no container.");
        // The children are copied first, so destroying them cannot disturb the enumeration.
        foreach (var child in container.Children.ToArray())
        {
            Destroy(child.GameObject);
        }

        // With isUnlockAllCharacter each available id counts as unlocked; otherwise only the ids
        // among the save's characters do.
        var unlocked = isUnlockAllCharacter ? available.ToHashSet(StringComparer.Ordinal) : save.Characters.Keys.ToHashSet(StringComparer.Ordinal);
        characterSlotArray = new NewAccountCharacterSelectSlot[available.Count];
        for (var i = 0; i < available.Count; i++)
        {
            var id = available[i];
            var slot = await AddressableManager.InstantiateComponentAsync(CharacterSelectRef, container)
                ?? throw new InvalidOperationException($"The slot template '{CharacterSelectRef.RuntimeKey}' carries no NewAccountCharacterSelectSlot.");
            // The handler is attached before Initialize makes the toggle live, so no tap goes
            // unheard.
            slot.OnSelect += OnCharacterSelect;
            slot.Initialize(id, ToggleGroup, CharacterListMarks.MarkOf(id, currentCharacterId, unlocked.Contains));
            characterSlotArray[i] = slot;
        }

        // The saved character wins over the first available one. With neither, nothing is selected
        // and the callback is not called.
        var first = !string.IsNullOrEmpty(currentCharacterId) ? currentCharacterId : available.FirstOrDefault();
        if (first is not null)
        {
            OnCharacterSelect(first);
        }
    }

    public void OnCharacterSelect(string characterId)
    {
        onCharacterSelect?.Invoke(characterId);
        // The silent variant is needed: a notifying one would raise OnSelect and lead back into
        // this method. An id without a slot reaches the callback but marks nothing.
        Array.Find(characterSlotArray, s => s.CharacterId == characterId)?.ForceSelectNoNotify();
    }

    /// <summary>Re-derives every slot's look from the save: current character, owned, or locked.</summary>
    public void UpdateCharacterSelectState()
    {
        var save = Save ?? throw new InvalidOperationException("No player data.");
        foreach (var slot in characterSlotArray)
        {
            slot.HandleLock(CharacterListMarks.MarkOf(slot.CharacterId, save.CurrentCharacterId, save.IsCharacterUnlocked));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var slot in characterSlotArray)
        {
            slot.OnSelect -= OnCharacterSelect;
        }
    }
}
