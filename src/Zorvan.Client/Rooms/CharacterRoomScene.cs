using Zorvan.Engine;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Rooms;

/// <summary>
/// What the waiting room and the park share: a screen where every member walks as their own character on a stage,
/// with the header, the chat footer, the on-screen stick and a camera that follows the own character and turns with a
/// drag on the panning area. Opened without
/// the application object it loads the start-up instead; with one it opens once started.
/// </summary>
public abstract class CharacterRoomScene : Behaviour
{
    public RoomHeader? Header { get; set; }

    public ChatFooter? ChatFooter { get; set; }

    public Transform? ChatPanelParent { get; set; }

    /// <summary>Where the on-screen stick is laid out.</summary>
    public RectTransform? ControlArea { get; set; }

    /// <summary>The application object; a screen opened without one loads the start-up instead.</summary>
    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public JoyStickArea? JoyStickArea { get; private set; }

    /// <summary>The area a finger drags to turn the camera.</summary>
    public PanningControl? PanningControl { get; private set; }

    /// <summary>The opening, for whoever waits for the screen to settle.</summary>
    public Task Opening { get; private set; } = Task.CompletedTask;

    public bool IsReady { get; protected set; }

    protected GamingNetworkManager Network => Game!.GamingNetworkManager;

    protected SceneNavigator Navigator => Game!.SceneNavigator;

    protected override void Awake()
    {
        if (Game is null)
        {
            Host.Scenes.LoadScene(ScreenAddresses.Main, LoadSceneMode.Single);
        }
    }

    protected override void Start()
    {
        if (Game is not null)
        {
            Opening = OpenAsync();
        }
    }

    /// <summary>Opens the screen once, from <see cref="Start"/>, when the application object is there.</summary>
    protected abstract Task OpenAsync();

    /// <summary>
    /// The follow camera, and where the screen lays them out the on-screen stick and the panning area that turns the
    /// camera, wired as on the race screen.
    /// </summary>
    protected CameraControlFreeLook BuildControls()
    {
        var camera = FollowCameraRig.Build(null, Game!.CameraUi);
        if (ControlArea is not null)
        {
            JoyStickArea = TouchControlsBuilder.Build(ControlArea);
            PanningControl = TouchControlsBuilder.BuildPanning(ControlArea, camera.PanningInput);
        }

        return camera;
    }

    /// <summary>The camera follows the own character, turned by the on-screen stick's area.</summary>
    protected void Follow(CameraControlFreeLook camera, Entity own)
    {
        camera.Initialize(JoyStickArea);
        camera.SetTarget(own);
        camera.SetActive(true);
    }

    /// <summary>Joins the footer's chat channels; a screen without a footer has none.</summary>
    protected async Task JoinChatAsync(params KeyValuePair<ChatChannelEnum, string>[] channels)
    {
        if (ChatFooter is null)
        {
            return;
        }

        await ChatFooter.Initialize(ChatPanelParent, channels);
    }

    /// <summary>
    /// Leaves the room chat named <paramref name="roomName"/> gives. Every failure is logged and swallowed, a
    /// missing application object included: a way out never stops at its chat.
    /// </summary>
    protected void LeaveChat(Func<string> roomName, string what)
    {
        try
        {
            var chat = Game!.NakamaChatManager;
            var channel = chat.GetChannelByRoomName(roomName()) ?? throw new InvalidOperationException($"The {what} is not joined.");
            chat.LeaveChatRoom(channel);
        }
        catch (Exception exception)
        {
            Log.Warning($"Leaving the {what} failed: {exception.Message}");
        }
    }

    protected string Localize(string key) => Game!.LocalizationManager.GetLocalization(key);
}
