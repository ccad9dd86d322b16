/*
 * Writes a scene description with one windmill to a temporary JSON file, loads it through a
 * SceneDescriptionSource and looks at what reached the WindmillEntity. A bare name is kept as the
 * whirling sound, while a path, an empty string or a number leaves null and an error. The object
 * still loads in those cases.
 */
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Scenes;

namespace Zorvan.Client.Tests.Race;

public sealed class WindmillSoundDescriptionTests
{
    /// <summary>
    /// Each first value is a JSON literal with its own quotes, pasted in unchanged, so 3 arrives as
    /// a number and the third case reads as sub\windmill_loop.
    /// </summary>
    [Theory]
    [InlineData("\"windmill_loop\"", "windmill_loop")]
    [InlineData("\"../../server/static/secret\"", null)]
    [InlineData("\"sub\\\\windmill_loop\"", null)]
    [InlineData("\"\"", null)]
    [InlineData("3", null)]
    public void A_windmills_whirr_is_named_by_a_sound_file_alone(string written, string? kept)
    {
        using var test = new TestHost();
        MediaContent.Install(test.Host, MediaContent.Locate()!);
        var path = Path.Combine(Path.GetTempPath(), $"windmill-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, $$"""
            { "objects": [ { "name": "Windmill1", "components": [
                { "type": "WindmillEntity", "knockbackDirection": "Left", "whirlingSound": {{written}} } ] } ] }
            """);
        try
        {
            test.Host.Scenes.Register("Described", new SceneDescriptionSource(path, test.Host));
            var scene = test.Host.RunInContext(() => test.Host.Scenes.LoadScene("Described", LoadSceneMode.Additive));
            var windmill = scene.RootObjects.Single().GetComponent<WindmillEntity>()!;

            Assert.Equal(kept, windmill.WhirlingSound);
            // The settings before it still hold; a refused name is reported, never looked up.
            Assert.Equal(KnockbackDirectionEnum.Left, windmill.KnockbackDirection);
            // Works both ways: a kept name must raise no error that mentions the field.
            Assert.Equal(kept is null, test.Errors.Any(e => e.Contains("whirlingSound", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
