using Zorvan.Engine.Text;

namespace Zorvan.Engine.Tests.Text;

/// <summary>Font libraries for tests: the shared default one, and ones built from a chosen subset of files.</summary>
internal static class TextFonts
{
    public const string ThaiSample = "ภาษาไทย ยินดีต้อนรับ ผู้เล่น ปี่ ที่นี่";

    public static FontLibrary Default
    {
        get
        {
            var fonts = FontLibrary.Default;
            Assert.False(fonts.IsEmpty, "No Noto fonts in content/fonts or the system's font folder.");
            return fonts;
        }
    }

    /// <summary>A library that sees only the named files (copied into a fresh folder).</summary>
    public static FontLibrary WithOnly(params string[] files)
    {
        var folder = Directory.CreateTempSubdirectory("zorvan-fonts-").FullName;
        foreach (var file in files)
        {
            var source = FontLocator.FindFontDirectories(EngineOptionsSetup.Options.Fonts).Select(d => Path.Combine(d, file)).First(File.Exists);
            File.Copy(source, Path.Combine(folder, file));
        }

        return FontLibrary.Load([folder], EngineOptionsSetup.Options.Fonts);
    }
}
