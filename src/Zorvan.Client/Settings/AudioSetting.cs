/*
 * Keeps each of four sound channels in step across a slider, a number field, the audio engine and
 * volumeMap. Initialized and Back feed in the values from GetFloatFromPrefs, and the listeners
 * feed in the player's input, through the same four setters, which all end in Set. Set updates the
 * widgets silently, applies decibels to the engine at once and records the slider value in
 * volumeMap. Only Save carries volumeMap to the device. Slider values run from 0 to 1, typed
 * numbers from 0 to 100.
 */
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>The sound section: four sliders with their number fields, heard at once, stored by Save and reverted by Back.</summary>
public class AudioSetting : Behaviour
{
    public const string MasterKey = "VolumeMasterSlider";
    public const string BgmKey = "VolumeBGMSlider";
    public const string AmbienceKey = "VolumeAmbienceSlider";
    public const string SfxKey = "VolumeSfxSlider";

    /// <summary>
    /// Holds slider values, not decibels. Initialized fills it for all four channels, so Save
    /// writes every one, touched or not.
    /// </summary>
    private readonly Dictionary<string, float> volumeMap = [];

    public Slider? MasterSoundSlider { get; set; }

    public Slider? MusicSoundSlider { get; set; }

    public Slider? SfxSoundSlider { get; set; }

    public Slider? AmbientSoundSlider { get; set; }

    public InputField? MasterSoundInput { get; set; }

    public InputField? MusicSoundInput { get; set; }

    public InputField? SfxSoundInput { get; set; }

    public InputField? AmbientSoundInput { get; set; }

    public AudioManager? AudioManager { get; set; }

    public IReadOnlyDictionary<string, float> VolumeMap => volumeMap;

    [Service]
    public SoundManager SoundManager { get; set; } = null!;

    /// <summary>Decibels of a slider value; silence is the audio engine's floor rather than minus infinity.</summary>
    public static float SliderToVolume(float value) =>
        value <= 0f ? AudioManager.minVolume : Math.Clamp(20f * MathF.Log10(value), AudioManager.minVolume, AudioManager.maxVolume);

    /// <summary>The number a field shows for a slider value: hundredths, rounded up.</summary>
    public static string SliderText(float value) =>
        ((int)Math.Ceiling(Math.Round(value * 100f, 3))).ToString(CultureInfo.InvariantCulture);

    /// <summary>A typed number as a slider value: unparsable is 0, and anything outside 0 to 100 is held to it.</summary>
    public static float TypedToSlider(string? text)
    {
        // Parsing is invariant, so "42.5" is read but "42,5" counts as 0. "NaN" does parse, which
        // is why IsFinite is checked too.
        var number = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed) ? parsed : 0f;
        return Math.Clamp(number, 0f, 100f) / 100f;
    }

    public void Initialized()
    {
        // An AudioManager assigned beforehand wins over the one from the service.
        AudioManager ??= SoundManager.AudioManager;
        foreach (var (key, slider, input, setter) in Channels())
        {
            setter(GetFloatFromPrefs(key));
            slider?.OnValueChanged.AddListener(value => setter(value));
            input?.OnEndEdit.AddListener(text => setter(TypedToSlider(text)));
        }
    }

    public void SetMasterSoundVolume(float value) => Set(MasterKey, MasterSoundSlider, MasterSoundInput, value, db => { if (AudioManager is { } a) a.MasterVolume = db; });

    public void SetBgmSoundVolume(float value) => Set(BgmKey, MusicSoundSlider, MusicSoundInput, value, db => { if (AudioManager is { } a) a.BgmVolume = db; });

    public void SetAmbientVolume(float value) => Set(AmbienceKey, AmbientSoundSlider, AmbientSoundInput, value, db => { if (AudioManager is { } a) a.AmbienceVolume = db; });

    public void SetSfxVolume(float value) => Set(SfxKey, SfxSoundSlider, SfxSoundInput, value, db => { if (AudioManager is { } a) a.SfxVolume = db; });

    public void Save()
    {
        foreach (var (key, value) in volumeMap)
        {
            PlayerPreferences.SetFloat(key, value);
        }

        PlayerPreferences.Save();
    }

    public void Back()
    {
        foreach (var (key, _, _, setter) in Channels())
        {
            // The setter also rewrites volumeMap, so for a channel with a stored value a later
            // Save writes that value and not the abandoned one.
            setter(GetFloatFromPrefs(key));
        }
    }

    /// <summary>The stored slider value, else the engine's current volume of that channel as a slider value.</summary>
    public float GetFloatFromPrefs(string key)
    {
        if (PlayerPreferences.HasKey(key))
        {
            return Math.Clamp(PlayerPreferences.GetFloat(key, 1f), 0f, 1f);
        }

        // With nothing stored, the engine's decibels are turned back into a slider value, the
        // inverse of SliderToVolume: -20 dB gives 0.1. With no engine 0 dB is assumed, which gives
        // 1.
        var decibels = key switch
        {
            MasterKey => AudioManager?.MasterVolume,
            BgmKey => AudioManager?.BgmVolume,
            AmbienceKey => AudioManager?.AmbienceVolume,
            SfxKey => AudioManager?.SfxVolume,
            _ => null,
        } ?? 0f;
        return Math.Clamp(MathF.Pow(10f, decibels / 20f), 0f, 1f);
    }

    private (string Key, Slider? Slider, InputField? Input, Action<float> Setter)[] Channels() =>
    [
        (MasterKey, MasterSoundSlider, MasterSoundInput, SetMasterSoundVolume),
        (BgmKey, MusicSoundSlider, MusicSoundInput, SetBgmSoundVolume),
        (AmbienceKey, AmbientSoundSlider, AmbientSoundInput, SetAmbientVolume),
        (SfxKey, SfxSoundSlider, SfxSoundInput, SetSfxVolume),
    ];

    /// <summary>
    /// The setters differ only in what they pass here. With no AudioManager the widgets and
    /// volumeMap still follow, and only apply does nothing.
    /// </summary>
    private void Set(string key, Slider? slider, InputField? input, float value, Action<float> apply)
    {
        // Math.Clamp lets NaN through, so a value that is not finite is turned into 0 first.
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        // Setting without notification keeps the listeners from calling back into this method.
        slider?.SetValueWithoutNotify(value);
        // The field shows what the slider really holds, rounded up: typing 42.5 gives 0.425 and,
        // if the slider keeps that, shows 43, while volumeMap holds 0.425.
        input?.SetTextWithoutNotify(SliderText(slider?.Value ?? value));
        apply(SliderToVolume(value));
        volumeMap[key] = value;
    }
}
