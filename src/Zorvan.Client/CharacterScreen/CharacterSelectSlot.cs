/*
 * Shows one character's icon and ownership mark in a list and reports when the player picks it.
 * InitializeAsync comes first: it loads the icon, stores the id, joins the toggle group and sets
 * the mark through ChangeState. After that, the toggle switching on raises OnCharacterSelect with
 * the stored id, while ForceSelectNoNotify turns it on silently.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.CharacterScreen;

/// <summary>One character of the character screen's list: its icon, a lock over a character not owned and a mark on the current one.</summary>
public class CharacterSelectSlot : Behaviour
{
    public const string Address = "Ui/Widgets/CharacterListSlot";

    /// <summary>
    /// Keeps a repeated InitializeAsync from adding OnToggle again, which would raise
    /// OnCharacterSelect twice for one tap.
    /// </summary>
    private bool listening;

    public delegate void OnSelectCharacter(string characterId);

    public event OnSelectCharacter? OnCharacterSelect;

    public Image? CharacterImage { get; set; }

    public CanvasGroup? LockedGroup { get; set; }

    public CanvasGroup? EquippedGroup { get; set; }

    public Toggle? Toggle { get; set; }

    public string CharacterId { get; private set; } = string.Empty;

    public CharacterSelectState State { get; private set; }

    public async Task InitializeAsync(string characterId, ToggleGroup? toggleGroup, CharacterSelectState state)
    {
        var icon = await AddressableIconManager.LoadIconAsync(characterId);
        // The image is checked after the await because it may have been destroyed while the icon
        // was loading.
        if (CharacterImage.IsAlive())
        {
            CharacterImage.Sprite = icon;
        }

        CharacterId = characterId ?? throw new ArgumentNullException(nameof(characterId));
        var toggle = RequiredToggle();
        toggle.Group = toggleGroup;
        if (!listening)
        {
            toggle.OnValueChanged.AddListener(OnToggle);
            listening = true;
        }

        ChangeState(state);
    }

    public void ChangeState(CharacterSelectState state)
    {
        switch (state)
        {
            case CharacterSelectState.Locked:
                LockedGroup?.Show();
                EquippedGroup?.Hide();
                break;
            case CharacterSelectState.Equipped:
                LockedGroup?.Hide();
                EquippedGroup?.Show();
                break;
            case CharacterSelectState.None:
                LockedGroup?.Hide();
                EquippedGroup?.Hide();
                break;
            // An undefined value leaves both groups and State as they were.
            default:
                return;
        }

        State = state;
    }

    public void ForceSelectNoNotify() => RequiredToggle().SetIsOnWithoutNotify(true);

    private void OnToggle(bool isOn)
    {
        // The toggle also reports being switched off, as when another one in its group is picked;
        // only the newly picked slot may raise the event.
        if (isOn)
        {
            OnCharacterSelect?.Invoke(CharacterId);
        }
    }

    private Toggle RequiredToggle() => Toggle ?? throw new InvalidOperationException("The character slot has no toggle.");
}
