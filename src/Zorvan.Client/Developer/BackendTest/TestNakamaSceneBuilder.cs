#if DEVELOPER_TOOLS
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.Theming;

namespace Zorvan.Client.Developer;

/// <summary>
/// Builds the back-end test scene from its template: its own facade, the controls of <see cref="TestNakama"/>, the
/// friend list with its rows from the row template, and the sign-in dialog.
/// </summary>
public static class TestNakamaSceneBuilder
{
    public const string SceneName = "BackendTest";
    public const string Address = "Ui/Developer/BackendTest";
    public const string RowAddress = "Ui/Developer/BackendTestRow";

    /// <summary>
    /// Registers the scene with the screens' content of <paramref name="contentRoot"/>; <paramref name="configure"/>
    /// sets the facade up (environment, settings, stores).
    /// </summary>
    public static void Register(EngineHost host, string? contentRoot, Action<NakamaService>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ScreenContent.Install(host, contentRoot);
        host.Scenes.RegisterBuilder(SceneName, _ => Build(host, configure));
    }

    public static TestNakama Build(EngineHost host, Action<NakamaService>? configure = null)
    {
        var camera = new GameObject(host, "Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        camera.GetComponent<Camera>()!.BackgroundColor = UiTheme.Of(host).Color("skyDeep");

        var backend = new GameObject(host, "NakamaService", typeof(NakamaService)).GetComponent<NakamaService>()!;
        var library = TemplateLibrary.Of(host);
        var screen = library.Instantiate(Address);
        var dialog = screen.GetComponentInChildren<IdentityPromptDialog>(includeInactive: true)
            ?? throw new InvalidOperationException($"The template '{Address}' carries no sign-in dialog.");
        dialog.Initialize();
        backend.IdentityPrompt = dialog;
        configure?.Invoke(backend);

        var scene = screen.GetComponent<TestNakama>()
            ?? throw new InvalidOperationException($"The template '{Address}' carries no TestNakama.");
        scene.nakamaService = backend;
        if (scene.friendInfo.friendsPanel is { } friends)
        {
            friends.Backend = backend;
            friends.friendRequestPendingPanel.exampleFriendsItem = parent =>
            {
                var row = library.Instantiate(RowAddress);
                row.Transform.SetParent(parent, worldPositionStays: false);
                return row.GetComponent<ExampleFriendsItem>()
                    ?? throw new InvalidOperationException($"The template '{RowAddress}' carries no ExampleFriendsItem.");
            };
        }
        return scene;
    }
}
#endif
