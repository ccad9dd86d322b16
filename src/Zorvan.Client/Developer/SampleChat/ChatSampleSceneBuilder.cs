#if DEVELOPER_TOOLS
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.Engine.Theming;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Developer;

/// <summary>
/// Builds the sample chat scene in code from the developer widgets: the chat log, the name or comment field with its
/// send button, the report field, and the join, disconnect and two exception buttons bound to <see cref="ChatComponent"/>.
/// </summary>
public static class ChatSampleSceneBuilder
{
    public const string SceneName = "SampleChat";
    private static readonly Color PlaceholderColor = new(0.45f, 0.47f, 0.52f);

    /// <summary>Registers the scene; <paramref name="serverAddress"/> is the match server the chat hub is dialled on.</summary>
    public static void Register(EngineHost host, string? contentRoot, string serverAddress)
    {
        ArgumentNullException.ThrowIfNull(host);
        ScreenContent.Install(host, contentRoot);
        host.Scenes.RegisterBuilder(SceneName, _ => Build(host, serverAddress));
    }

    public static ChatComponent Build(EngineHost host, string serverAddress)
    {
        var camera = new GameObject(host, "Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        camera.GetComponent<Camera>()!.BackgroundColor = UiTheme.Of(host).Color("skyDeep");

        var canvas = UiFactory.Canvas("SampleChatCanvas", 0);
        var panel = UiFactory.Panel("Panel", canvas.Transform, DeveloperWidgets.PanelColor);
        panel.RectTransform.Place(0, 0, 1240, 680);
        var root = panel.Transform;
        var chat = panel.AddComponent<ChatComponent>();
        chat.ServerAddress = serverAddress;

        DeveloperWidgets.Label("Title", root, "Sample chat", -190, 305, 820, 44, 28);
        var logBox = UiFactory.Panel("ChatLog", root, new Color(0.05f, 0.06f, 0.08f, 0.9f));
        logBox.RectTransform.Place(-190, 40, 820, 470);
        logBox.AddComponent<RectMask>();
        var log = UiFactory.Label("ChatText", logBox.Transform, "", 22, TextAnchor.LowerLeft);
        log.RectTransform.Place(0, 0, 796, 454);
        log.Wrap = true;
        log.SupportRichText = true;
        chat.ChatText = log;

        chat.Input = Field("Input", root, -290, -230, 620);
        chat.SendMessageButton = DeveloperWidgets.Button("SendMessage", root, "Send", 120, -230, 180);
        chat.ReportInput = Field("ReportInput", root, -290, -295, 620, "Report text");
        chat.SendReportButton = DeveloperWidgets.Button("SendReport", root, "Send report", 120, -295, 180);

        chat.JoinOrLeaveButton = DeveloperWidgets.Button("JoinOrLeave", root, "Enter the room", 420, 230, 340);
        chat.JoinOrLeaveButtonText = chat.JoinOrLeaveButton.GetComponentInChildren<UiText>(includeInactive: true);
        chat.DisconnectButon = DeveloperWidgets.Button("Disconnect", root, "Disconnect", 420, 160, 340);
        chat.ExceptionButton = DeveloperWidgets.Button("Exception", root, "Hub exception", 420, 90, 340);
        chat.UnaryExceptionButton = DeveloperWidgets.Button("UnaryException", root, "Unary exception", 420, 20, 340);

        chat.JoinOrLeaveButton.OnClick.AddListener(chat.JoinOrLeave);
        chat.SendMessageButton.OnClick.AddListener(chat.SendMessage);
        chat.SendReportButton.OnClick.AddListener(chat.SendReport);
        chat.DisconnectButon.OnClick.AddListener(chat.DisconnectServer);
        chat.ExceptionButton.OnClick.AddListener(chat.GenerateException);
        chat.UnaryExceptionButton.OnClick.AddListener(chat.UnaryGenerateException);
        return chat;
    }

    private static InputField Field(string name, Transform parent, float x, float y, float width, string placeholder = "")
    {
        var field = DeveloperWidgets.Field(name, parent, x, y, width);
        var hint = UiFactory.Label("Placeholder", field.Transform, placeholder, 20, TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch();
        hint.SupportRichText = false;
        hint.Color = PlaceholderColor;
        field.Placeholder = hint;
        return field;
    }
}
#endif
