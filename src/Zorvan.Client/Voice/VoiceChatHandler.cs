/*
 * InitializeAsync attaches the listeners, brings the service in line with the toggles, writes the
 * status and then has the manager read the microphone permission. From then on toggle changes
 * arrive in ToggleMicrophone and ToggleSound, which pass them to the manager's voice service.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Voice;

/// <summary>
/// Wires a voice screen's two toggles to the voice service: the microphone toggle on mutes the microphone, the sound
/// toggle on mutes the others' voices. A status label says plainly when voice is not connected.
/// </summary>
public sealed class VoiceChatHandler(Toggle micToggle, Toggle soundToggle, Text? statusLabel = null, VoiceChatManager? manager = null)
{
    /// <summary>
    /// A missing manager surfaces at first use, not at construction.
    /// </summary>
    private VoiceChatManager Manager => manager ?? throw new InvalidOperationException("No voice chat manager was handed in.");

    public Toggle MicToggle { get; } = micToggle;

    public Toggle SoundToggle { get; } = soundToggle;

    public async Task InitializeAsync()
    {
        SetupToggleButton();
        ShowStatus();
        await Manager.CheckHasPermissionAsync();
    }

    /// <summary>Writes the status again, in the language now chosen.</summary>
    public void ShowStatus()
    {
        if (statusLabel is not null)
        {
            statusLabel.Value = Manager.StatusText;
        }
    }

    public void Interactable(bool isInteractable)
    {
        MicToggle.Interactable = isInteractable;
        SoundToggle.Interactable = isInteractable;
    }

    public void ToggleMicrophone(bool isMuted)
    {
        var voice = Manager;
        Log.Debug("IsMicrophone: " + (voice.IsMicrophone ? "True" : "False"));
        // The mute state below is set without waiting for the player's answer. The answer goes to
        // the manager, which on a grant joins the current room's channel again.
        if (!voice.IsMicrophone)
        {
            voice.CheckPermission(VoiceChatManager.OperatingSystem.Android);
        }
        Log.Debug(isMuted ? "Mute mic" : "Unmute mic");
        if (isMuted)
        {
            voice.VoiceService.MuteInputDevice();
        }
        else
        {
            voice.VoiceService.UnmuteInputDevice();
        }
    }

    public void ToggleSound(bool isMuted)
    {
        var service = Manager.VoiceService;
        Log.Debug(isMuted ? "Mute sound" : "Unmute sound");
        if (isMuted)
        {
            service.MuteOutputDevice();
        }
        else
        {
            service.UnmuteOutputDevice();
        }
    }

    private void SetupToggleButton()
    {
        // Clearing first keeps a second InitializeAsync from attaching the handlers twice; it also
        // drops listeners that others added to these toggles.
        SoundToggle.OnValueChanged.RemoveAllListeners();
        MicToggle.OnValueChanged.RemoveAllListeners();
        SoundToggle.OnValueChanged.AddListener(ToggleSound);
        MicToggle.OnValueChanged.AddListener(ToggleMicrophone);
        var service = Manager.VoiceService;
        // The starting positions go straight to the service. Going through ToggleMicrophone could
        // ask for the permission during setup, before CheckHasPermissionAsync has read it.
        if (SoundToggle.IsOn)
        {
            service.MuteOutputDevice();
        }
        else
        {
            service.UnmuteOutputDevice();
        }
        if (MicToggle.IsOn)
        {
            service.MuteInputDevice();
        }
        else
        {
            service.UnmuteInputDevice();
        }
    }
}
