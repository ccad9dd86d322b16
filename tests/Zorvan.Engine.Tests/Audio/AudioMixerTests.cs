/*
 * Checks the volume arithmetic of the default AudioMixer: decibel levels set by parameter name,
 * turned into linear gains and multiplied from the master down to a group. Each test creates its
 * own mixer, so levels do not carry over.
 */
using Zorvan.Engine.Audio;

namespace Zorvan.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// -6.0206 dB is a factor of 0.5, so two of them give 0.25. 20 and -20 dB are 10 × 0.1 = 1: the
    /// master's boost must not be cut to 1 before the product.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, 0f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 0.25f)]
    [InlineData(20f, -20f, 1f)]
    [InlineData(0f, -80f, 0f)]
    [InlineData(-80f, 0f, 0f)]
    public void Group_gain_is_master_times_group_in_linear_terms(float masterDb, float sfxDb, float expected)
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.True(mixer.SetFloat("VolumeMaster", masterDb));
        Assert.True(mixer.SetFloat("VolumeSfx", sfxDb));
        var sfx = Assert.Single(mixer.FindMatchingGroups("SFX"));
        Assert.Equal(expected, sfx.EffectiveGain, 4);
        Assert.Equal(Decibels.ToLinear(masterDb) * Decibels.ToLinear(sfxDb), sfx.EffectiveGain, 5);
    }

    [Fact]
    public void Minus_80_dB_is_exact_silence_and_levels_are_clamped()
    {
        // By the formula alone -80 dB would still be 0.0001; the floor makes it a true zero, while
        // -79.9 stays audible.
        Assert.Equal(0f, Decibels.ToLinear(-80));
        Assert.Equal(0f, Decibels.ToLinear(-200));
        Assert.True(Decibels.ToLinear(-79.9f) > 0);
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("VolumeBgm", 30);
        Assert.True(mixer.GetFloat("VolumeBgm", out var bgm));
        Assert.Equal(20, bgm);
        mixer.SetFloat("VolumeBgm", float.NaN);
        mixer.GetFloat("VolumeBgm", out bgm);
        // NaN must not be stored, as it would spoil each gain computed from it; it falls to the
        // silent end of the range.
        Assert.Equal(-80, bgm);
    }

    [Fact]
    public void Default_mixer_has_the_three_groups_under_the_master_and_unknown_parameters_are_refused()
    {
        var mixer = AudioMixer.CreateDefault();
        // The order is part of the check: the next line skips the first group as the master.
        Assert.Equal(["Master", "BGM", "Ambience", "SFX"], mixer.Groups.Select(g => g.Name));
        Assert.All(mixer.Groups.Skip(1), g => Assert.Same(mixer.Master, g.Parent));
        Assert.Equal(["VolumeMaster", "VolumeBgm", "VolumeAmbience", "VolumeSfx"], mixer.ExposedParameters);
        Assert.False(mixer.SetFloat("VolumeVoice", 0));
        Assert.False(mixer.GetFloat("VolumeVoice", out _));
    }
}
