using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Templates;
using Zorvan.Engine.Theming;

namespace Zorvan.Client.Screens;

/// <summary>
/// The screens' content: the theme (content/ui/theme.json), the screen, popup and widget templates listed in
/// content/ui/catalog.json, and the game's template component types. Installed once per host.
/// </summary>
public static class ScreenContent
{
    public const string ThemeFile = "ui/theme.json";
    public const string CatalogFile = "ui/catalog.json";
    public const string ScreenLabel = "screen";
    public const string PopupLabel = "popup";
    public const string WidgetLabel = "widget";

    private sealed class Installed;

    public static void Install(EngineHost host, string? contentRoot)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.TryGetService<Installed>(out _))
        {
            return;
        }
        host.SetService(new Installed());
        ClientTemplateTypes.Register(TemplateComponentTypes.Of(host));
        if (contentRoot is null)
        {
            Log.Error("No content folder was found: the screens' theme and templates cannot be loaded.");
            return;
        }
        try
        {
            UiTheme.Load(Path.Combine(contentRoot, ThemeFile)).Install(host);
        }
        catch (ThemeException exception)
        {
            // Every styled template then fails with its own error, and the navigation shows the failure popup.
            Log.Error(exception.Message);
        }
        ContentCatalog.Of(host).LoadCatalogFile(Path.Combine(contentRoot, CatalogFile), contentRoot);
    }

    /// <summary>Builds a template into the scene being built; a broken template fails the scene's load with its error.</summary>
    public static GameObject Build(Scene scene, string address)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current;
        var library = TemplateLibrary.Of(host);
        if (!library.Contains(address))
        {
            throw new InvalidOperationException($"Screen template '{address}' is not in the catalogue.");
        }
        return library.Instantiate(address);
    }
}
