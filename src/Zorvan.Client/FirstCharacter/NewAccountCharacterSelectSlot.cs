/*
 * Shows one character in the first-character list and reports when it is chosen. Initialize binds
 * the slot to an id, a radio group and a lock state, fills the texts and starts the icon load. A
 * tap runs from the toggle to OnClick, which swaps the background and raises OnSelect with the id;
 * the list panel answers through ForceSelectNoNotify, which cannot raise the event again. A
 * language change refills the texts until the slot is destroyed.
 */
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.FirstCharacter;

/// <summary>One entry of the first-character list: icon, name, home and gender lines, lock look, radio toggle.</summary>
public class NewAccountCharacterSelectSlot : Behaviour
{
    public const string Address = "Ui/Widgets/CharacterSelectSlot";

    /// <summary>
    /// The manager the language handler was added to, or null while there is none. OnDestroy
    /// unsubscribes from this one, even if Localization has been replaced since.
    /// </summary>
    private LocalizationManager? subscribedTo;

    public event Action<string>? OnSelect;

    public Toggle? Toggle { get; set; }

    public GameObject? InfoContainer { get; set; }

    public Image? InfoBg { get; set; }

    public Color SelectInfoImage { get; set; } = ColorUtil.TryParseHexColor("#5B8CFF");

    public Color NonSelectInfoImage { get; set; } = ColorUtil.TryParseHexColor("#2A3560");

    public UiText? InfoText1 { get; set; }

    public UiText? InfoText2 { get; set; }

    public Image? CharacterIcon { get; set; }

    public UiText? CharacterName { get; set; }

    public CanvasGroup? LockCanvasGroup { get; set; }

    [Service(Required = false)]
    public LocalizationManager? Localization { get; set; }

    public string CharacterId { get; private set; } = string.Empty;

    public CharacterSelectState State { get; private set; }

    /// <summary>The icon load started by <see cref="Initialize"/>, for whoever waits for the list to settle.</summary>
    public Task? IconLoad { get; private set; }

    public void Initialize(string id, ToggleGroup? toggleGroup, CharacterSelectState characterSelectState)
    {
        CharacterId = id ?? throw new ArgumentNullException(nameof(id));
        var toggle = RequiredToggle();
        toggle.Group = toggleGroup;
        toggle.OnValueChanged.AddListener(OnClick);
        HandleLock(characterSelectState);
        SetDetail();
        if (Texts() is { } texts && subscribedTo is null)
        {
            texts.AddEventOnLanguageChange(OnLanguageChange);
            subscribedTo = texts;
        }

        // Until it is chosen a slot shows the look of one not chosen.
        SetInfoToggle(toggle.IsOn);
        IconLoad = LoadIconAsync();
        IconLoad.Forget("Icon of " + id);
    }

    /// <summary>
    /// Only Locked alters the look: the lock group shows, the icon is tinted black to a silhouette
    /// and the name is hidden. Other states share the plain look and differ only in State.
    /// </summary>
    public void HandleLock(CharacterSelectState state)
    {
        State = state;
        var locked = state == CharacterSelectState.Locked;
        if (LockCanvasGroup is not null)
        {
            if (locked)
            {
                LockCanvasGroup.Show();
            }
            else
            {
                LockCanvasGroup.Hide();
            }
        }

        if (CharacterIcon is not null)
        {
            CharacterIcon.Color = locked ? Color.Black : Color.White;
        }

        CharacterName?.GameObject.SetActive(!locked);
    }

    public void ChangeState(CharacterSelectState state) => HandleLock(state);

    /// <summary>
    /// The id doubles as the text key: "abc" looks up "abc", "abc_nat" and "abc_gen". Without a
    /// localization manager the key itself is shown.
    /// </summary>
    public void SetDetail()
    {
        var texts = Texts();
        SetText(CharacterName, texts?.GetLocalization(CharacterId) ?? CharacterId);
        SetText(InfoText1, texts?.GetLocalization(CharacterId + "_nat") ?? CharacterId + "_nat");
        SetText(InfoText2, texts?.GetLocalization(CharacterId + "_gen") ?? CharacterId + "_gen");
    }

    public async Task LoadIconAsync()
    {
        var icon = await AddressableIconManager.LoadIconAsync(CharacterId);
        // The slot's icon may have been destroyed while the load was awaited, for instance when
        // the list was rebuilt, so it is checked again before the sprite is set.
        if (CharacterIcon.IsAlive())
        {
            CharacterIcon.Sprite = icon;
        }
    }

    public void SetInfoToggle(bool isSelect)
    {
        if (InfoBg is not null)
        {
            InfoBg.Color = isSelect ? SelectInfoImage : NonSelectInfoImage;
        }

        InfoContainer?.SetActive(isSelect);
    }

    /// <summary>
    /// Setting IsOn goes through the toggle's listener, so OnClick runs and OnSelect can follow.
    /// </summary>
    public void ForceSelect() => RequiredToggle().IsOn = true;

    public void ForceSelectNoNotify()
    {
        RequiredToggle().SetIsOnWithoutNotify(true);
        // The silent set skips OnClick, so the background and info lines have to be switched by
        // hand.
        SetInfoToggle(true);
    }

    public void OnClick(bool isSelect)
    {
        SetInfoToggle(isSelect);
        // A slot that loses the radio selection gets false here and only changes its look; just
        // the newly chosen one reports.
        if (isSelect)
        {
            OnSelect?.Invoke(CharacterId);
        }
    }

    protected override void OnDestroy() => subscribedTo?.RemoveEventOnLanguageChange(OnLanguageChange);

    private void OnLanguageChange(SystemLanguage language)
    {
        _ = language;
        SetDetail();
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private LocalizationManager? Texts() => Localization;

    private Toggle RequiredToggle() => Toggle ?? throw new InvalidOperationException("The character slot has no toggle.");
}
