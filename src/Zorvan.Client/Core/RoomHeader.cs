/*
 * Adds a translated title and a back button to the shared header. Initialized passes the common
 * clicks to the base, stores the title key, and subscribes to language changes so that SetRoomName
 * runs again on each one; OnDestroy unsubscribes. Without a localization manager the key itself is
 * shown.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>A sub-screen's bar: the header plus the screen's localized title and a back button (by default to the main menu).</summary>
public class RoomHeader : Header
{
    private Action<SystemLanguage>? retitle;

    public Button? BackButton { get; set; }

    public UiText? RoomName { get; set; }

    public string RoomString { get; private set; } = string.Empty;

    public Action? OnBack { get; private set; }

    [Service(Required = false)]
    public LocalizationManager? LocalizationManager { get; set; }

    public void Initialized(string key, Action? mailClick, Action? announceClick, Action? settingClick, Action<string>? currencyClick, Action? onBack)
    {
        Initialized(mailClick, announceClick, settingClick, null, currencyClick);
        // Has to be set before SetRoomName, which looks up the title by this key.
        RoomString = key;
        BackButton?.OnClickAnimation(OnBackClicked);
        SetRoomName(Texts()?.CurrentLanguage ?? SystemLanguage.Thai);
        // The stored delegate limits the subscription to one, even if Initialized runs again, and
        // lets OnDestroy remove exactly what was added.
        if (retitle is null && Texts() is { } texts)
        {
            retitle = SetRoomName;
            texts.AddEventOnLanguageChange(retitle);
        }

        OnBack = onBack ?? HandleReturnToLobby;
    }

    public void SetRoomName(SystemLanguage language)
    {
        if (RoomName is not null)
        {
            RoomName.Value = Texts()?.GetLocalization(RoomString) ?? RoomString;
        }
    }

    public void OnBackClicked() => OnBack?.Invoke();

    /// <summary>The default back action: one fade to the main menu; taps during it find the button switched off.</summary>
    public void HandleReturnToLobby() => ReturnWithButtonOffAsync().Forget("Back to the main menu");

    protected override void OnDestroy()
    {
        if (retitle is not null)
        {
            Texts()?.RemoveEventOnLanguageChange(retitle);
        }
    }

    private async Task ReturnWithButtonOffAsync()
    {
        if (BackButton is not null)
        {
            BackButton.Interactable = false;
        }

        try
        {
            await ReturnToLobbyAsync();
        }
        finally
        {
            // The header may be destroyed while the return is awaited, so the button is touched
            // only if it still exists. The finally block also restores it when the return fails.
            if (BackButton.IsAlive())
            {
                BackButton.Interactable = true;
            }
        }
    }

    private LocalizationManager? Texts() => LocalizationManager;
}
