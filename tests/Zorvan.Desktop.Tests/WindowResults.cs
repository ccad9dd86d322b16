namespace Zorvan.Desktop.Tests;

/// <summary>Where window tests save their pictures: TestResults/window of the checkout, for people to look at.</summary>
internal static class WindowResults
{
    public static string Folder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx"))) dir = dir.Parent;
        var folder = dir is null ? Path.Combine(Path.GetTempPath(), "zorvan-window-tests") : Path.Combine(dir.FullName, "TestResults", "window");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
