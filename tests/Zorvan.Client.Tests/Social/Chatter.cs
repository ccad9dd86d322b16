/*
 * Lets a test act as one guest at the main menu, with taps and typing sent through the UI driver.
 * OnMainMenu creates the guest and character and waits for an uncovered menu; OpenWindow then
 * returns the chat panel that SelectTab, Say and Bubbles work on. Taps go through Click, which
 * steps the shared world once, and slower results are awaited on client state such as a completed
 * Switching task and an absent loading spinner.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Social;

/// <summary>One player of a <see cref="MatchWorld"/> on the main menu with its chat bar up, driven through its UI.</summary>
internal sealed class Chatter
{
    private Chatter(MatchWorld world, MatchTestClient client)
    {
        World = world;
        Client = client;
        Driver = new UiTestDriver(UiSystem.For(client.Host));
    }

    public MatchWorld World { get; }

    public MatchTestClient Client { get; }

    public UiTestDriver Driver { get; }

    public GameManager Game => Client.Game;

    public NakamaChatManager Chat => Game.NakamaChatManager;

    public string UserId => Client.UserId;

    public string Username => Game.NakamaService.UserData.Username!;

    /// <summary>
    /// Looked up again on each access, so it follows the scene the host holds now; without a main
    /// menu it throws with the player's name instead of returning null.
    /// </summary>
    public ChatFooter Bar => Find<MainGameScene>()?.ChatFooter ?? throw new InvalidOperationException(Client.Name + " has no main menu chat bar.");

    /// <summary>A new guest with a first character, on the main menu once its bar shows the welcome line.</summary>
    public static Chatter OnMainMenu(MatchWorld world, string name)
    {
        var client = world.NewGuest(name);
        client.Await(() => client.Game.NakamaService.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = "cha0001" }));
        var chatter = new Chatter(world, client);
        chatter.EnterMainMenu();
        return chatter;
    }

    public void EnterMainMenu()
    {
        Client.Do(() => Game.SceneNavigator.Next(State.MainGame));
        // A ready scene is not enough: the fade image must be fully transparent and no longer a
        // raycast target, and the spinner gone, or the first click could land on a cover instead
        // of the menu.
        World.RunUntil(() => Find<MainGameScene>() is { IsReady: true } && Find<ChatFooter>() is { } bar
            && bar.ChatView!.ChatMessages.Count > 0 && Game.SceneNavigator.SmallLoading is null
            && Game.SceneNavigator.FadeImage is { Alpha: 0f, RaycastTarget: false }, Client.Name + "'s uncovered main menu with its chat bar");
    }

    public T? Find<T>() where T : Component
    {
        var found = Client.Host.Components.Of<T>();
        // With several matches the last in the host's list wins, so of three components index 2 is
        // returned; with none the result is null.
        return found.Count > 0 ? found[^1] : null;
    }

    public IReadOnlyList<T> FindAll<T>() where T : Component => [.. Client.Host.Components.Of<T>()];

    public void Click(Component target)
    {
        // The toast has to go first because it would take the tap. The single step afterwards only
        // lets the click be processed, so callers wait themselves for anything that takes longer.
        WaitForToastToGo();
        Client.Do(() => Driver.Click(target.GameObject));
        World.Step();
    }

    /// <summary>A toast catches taps while it shows; a player waits for it to slide away.</summary>
    public void WaitForToastToGo() =>
        World.RunUntil(() => Game.NotifyManager.SmallPopup?.Group is null or { Alpha: 0f }, Client.Name + "'s toast going");

    /// <summary>The texts the bar's view shows, oldest first.</summary>
    public IReadOnlyList<string> BarLines() => Lines(Bar.ChatView!);

    /// <summary>
    /// Takes the text of each message in the view, while Bubbles keeps just those whose object is a
    /// ChatMessageObject, so the two can differ in length.
    /// </summary>
    public static IReadOnlyList<string> Lines(ChatView view) =>
        [.. view.ChatMessages.Select(m => m.ChatMessageObject.MessageText!.Value)];

    /// <summary>Taps the bar's chat button and waits until the window has settled on its first tab.</summary>
    public ChatPanel OpenWindow()
    {
        // Counted before the click so that a panel opened earlier cannot satisfy the wait; only a
        // longer list proves that this tap opened a new one.
        var before = Bar.OpenedPanels.Count;
        Click(Bar.ChatButton!);
        World.RunUntil(() => Bar.OpenedPanels.Count > before && Bar.OpenedPanels[^1] is { } panel && panel.TabGroup!.Tabs.Count > 0
            && panel.Switching is null or { IsCompleted: true } && Game.SceneNavigator.SmallLoading is null,
            Client.Name + "'s chat window (" + Bar.OpenedPanels.Count + " opened, tabs " + Bar.OpenedPanels.LastOrDefault()?.TabGroup?.Tabs.Count
            + ", switching " + Bar.OpenedPanels.LastOrDefault()?.Switching?.Status + ", spinner " + (Game.SceneNavigator.SmallLoading is not null)
            + ", under the button " + UiSystem.For(Client.Host).Raycast(Driver.ScreenCenterOf(Bar.ChatButton!.GameObject))?.Name + ")");
        return Bar.OpenedPanels[^1];
    }

    public void SelectTab(ChatPanel panel, ChatChannelEnum kind)
    {
        // Tabs are named by the channel's enum name in lower case; First throws when the window
        // has no tab for that channel.
        var tab = panel.TabGroup!.Tabs.First(t => t.TabName == kind.ToString().ToLowerInvariant());
        Click(tab.Toggle!);
        World.RunUntil(() => panel.CurrentState == kind && panel.Switching is { IsCompleted: true } && Game.SceneNavigator.SmallLoading is null,
            Client.Name + "'s " + kind + " tab (now " + panel.CurrentState + ", switching " + panel.Switching?.Status + ", spinner " + (Game.SceneNavigator.SmallLoading is not null)
            + ", under the tab " + UiSystem.For(Client.Host).Raycast(Driver.ScreenCenterOf(tab.GameObject))?.Name + ")");
    }

    /// <summary>Types a line into the window's input, ends the edit and taps send.</summary>
    public void Say(ChatPanel panel, string text)
    {
        var sender = panel.ChatSender!;
        Click(sender.InputField!);
        Client.Do(() =>
        {
            Driver.Type(text);
            Driver.Key(UiKey.Enter);
        });
        // The typed text and the Enter key need a step to take effect before the button is judged.
        // Asserting Interactable first makes a refused line fail here, not later as a message that
        // never arrives.
        World.Step();
        Assert.True(sender.SendButton!.Interactable, "The send button after typing");
        Click(sender.SendButton);
    }

    /// <summary>The chat window's bubbles, oldest first.</summary>
    public static IReadOnlyList<ChatMessageObject> Bubbles(ChatPanel panel) =>
        [.. panel.ChatView!.ChatMessages.Select(m => m.ChatMessageObject).OfType<ChatMessageObject>()];

    public void MakeFriends(Chatter other)
    {
        // Each side adds the other, and the first call is awaited before the second starts, so the
        // second one meets a request that already exists.
        Client.Await(() => Game.NakamaService.AddOrAcceptFriend(other.UserId));
        other.Client.Await(() => other.Game.NakamaService.AddOrAcceptFriend(UserId));
    }
}
