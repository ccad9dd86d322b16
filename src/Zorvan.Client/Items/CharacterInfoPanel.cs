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

    public async Task SetData(CharacterPrototype data)
    {
        ArgumentNullException.ThrowIfNull(data);
        shownId = data.Id ?? string.Empty;
        ShowTexts();
        await RequiredGroup().SetBarDataAsync(data.Status ?? new Status());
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

    private LocalizationManager? Texts() => Localization ?? GameManager.Instance?.LocalizationManager;

    private StatusGroup RequiredGroup() => StatusGroup ?? throw new InvalidOperationException("The info panel has no stat group.");
}
