using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;
using Zorvan.Engine.Tests.Input;

namespace Zorvan.Engine.Tests.Audio;

public sealed class AudioModuleTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly string folder = Directory.CreateTempSubdirectory("zorvan-sounds-").FullName;

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Sound_entries_load_as_clips_and_sources_advance_with_the_frames()
    {
        var audio = AudioModule.Of(engine.Host);
        File.Copy(PlayerInputAsset.Find("tests/Zorvan.Engine.Tests/Audio/tone440.ogg"), Path.Combine(folder, "tone.ogg"));
        File.WriteAllText(Path.Combine(folder, "broken.wav"), "RIFF nonsense");
        var catalog = ContentCatalog.Of(engine.Host);
        catalog.AddEntry(new CatalogEntry("Sound/tone", AssetType.Sound, []) { Source = "tone.ogg", ContentRoot = folder });
        catalog.AddEntry(new CatalogEntry("Sound/broken", AssetType.Sound, []) { Source = "broken.wav", ContentRoot = folder });

        var clip = await catalog.LoadAssetAsync<AudioClip>("Sound/tone");
        Assert.NotNull(clip);
        Assert.Equal("Sound/tone", clip.Name);
        await Assert.ThrowsAsync<AudioClipFormatException>(() => catalog.LoadAssetAsync<AudioClip>("Sound/broken"));

        var source = audio.CreateSource("beep");
        source.Clip = clip;
        source.Play();
        engine.Steps(10);
        Assert.True(source.IsPlaying);
        engine.Steps(10);
        Assert.False(source.IsPlaying);
        Assert.Equal("no device", audio.DeviceStatus);
    }
}
