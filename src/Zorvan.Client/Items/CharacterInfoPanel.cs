using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Items;

/// <summary>Name, description and stat bars of the character chosen on the first-character screen.</summary>
public class CharacterInfoPanel : Behaviour
{
    private string shownId = string.Empty;
    private LocalizationManager? subscribedTo;

    public UiText? CharacterNameText { get; set; }

    public UiText? CharacterDescriptionText { get; set; }

    public StatusGroup? StatusGroup { get; set; }

    /// <summary>Where the texts are looked up; the application object's when not handed in.</summary>
    [Service(Required = false)]
    public LocalizationManager? Localization { get; set; }

    public async Task InitializeAsync()
    {
        if (Texts() is { } texts && subscribedTo is null)
        {
            texts.AddEventOnLanguageChange(OnLanguageChange);
            subscribedTo = texts;
        }

        await RequiredGroup().InitializeAsync();
    }

    public Task SetData(CharacterPrototype data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return SetData(data.Id ?? string.Empty, data.Status ?? new Status(), null);
    }

    /// <summary>Names and describes a character and fills the bars, the bonus drawn as plus bars.</summary>
    public async Task SetData(string characterId, Status status, Status? bonus)
    {
        shownId = characterId ?? string.Empty;
        ShowTexts();
        OnTextsShown();
        await RequiredGroup().SetBarDataAsync(status, bonus);
    }

    /// <summary>The character shown now.</summary>
    public string ShownCharacterId => shownId;

    /// <summary>Runs after the texts changed; panels with a scrolled description bring it back to its top.</summary>
    protected virtual void OnTextsShown()
    {
    }

    protected override void OnDestroy() => subscribedTo?.RemoveEventOnLanguageChange(OnLanguageChange);

    private void OnLanguageChange(SystemLanguage language)
    {
        _ = language;
        ShowTexts();
    }

    private void ShowTexts()
    {
        var texts = Texts();
        if (CharacterNameText is not null)
        {
            CharacterNameText.Value = texts?.GetLocalization(shownId) ?? shownId;
        }

        if (CharacterDescriptionText is not null)
        {
            CharacterDescriptionText.Value = texts?.GetLocalization(shownId, LocalizationKey.Description) ?? shownId;
        }
    }

    private LocalizationManager? Texts() => Localization;

    private StatusGroup RequiredGroup() => StatusGroup ?? throw new InvalidOperationException("The info panel has no stat group.");
}
