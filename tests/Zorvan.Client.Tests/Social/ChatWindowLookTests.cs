/*
 * Opens one guest's chat window and checks its look after three selections: the tab it opens on,
 * one that is tapped and one set through ChangeState. AssertSelected compares sizes and colours
 * exactly, so the world is first run past Tab.TransitionDuration to let the tab animation finish.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Social;

/// <summary>The chat window hides the menu behind it and its tab row shows which channel is selected.</summary>
public class ChatWindowLookTests
{
    [Fact]
    public void The_window_sits_on_an_opaque_panel_and_the_tapped_tab_grows_and_takes_the_highlight()
    {
        using var world = MatchWorld.Start();
        var ada = Chatter.OnMainMenu(world, "Ada");
        var window = ada.OpenWindow();

        var card = window.Transform.Find("Card")!.GetComponent<Image>()!;
        var theme = UiTheme.Of(ada.Client.Host);
        // The card is matched to its theme panel by sprite reference, and Single fails when no
        // panel or more than one uses that sprite. Both fill ends and the card's tint must have
        // alpha 1, since a lower value in one would let the menu show through.
        var panel = theme.PanelNames.Select(theme.Panel).Single(p => ReferenceEquals(p.Sprite, card.Sprite));
        Assert.Equal((1f, 1f, 1f), (panel.FillTop.A, panel.FillBottom.A, card.Color.A));

        var tabs = window.TabGroup!.Tabs;
        Assert.True(tabs.Count >= 2);
        world.Run(Tab.TransitionDuration + 0.2);
        AssertSelected(tabs, tabs.Single(t => t.Toggle!.IsOn));

        var other = tabs.First(t => !t.Toggle!.IsOn);
        ada.SelectTab(window, Enum.Parse<ChatChannelEnum>(other.TabName, ignoreCase: true));
        world.Run(Tab.TransitionDuration + 0.2);
        AssertSelected(tabs, other);

        // A switch made in code (as a chat link makes it) moves the highlight with it.
        var third = tabs.First(t => !ReferenceEquals(t, other));
        // The third tab need only differ from the tapped one, so with two tabs it is the one
        // selected at the start.
        var kind = Enum.Parse<ChatChannelEnum>(third.TabName, ignoreCase: true);
        ada.Client.Do(() => window.ChangeState(kind));
        world.RunUntil(() => window.CurrentState == kind && window.Switching is { IsCompleted: true }, "The switch in code");
        world.Run(Tab.TransitionDuration + 0.2);
        AssertSelected(tabs, third);
    }

    private static void AssertSelected(IReadOnlyList<Tab> tabs, Tab selected)
    {
        foreach (var tab in tabs)
        {
            var on = ReferenceEquals(tab, selected);
            Assert.Equal(on ? Tab.SelectedSize : Tab.UnselectedSize, tab.TabBg!.RectTransform.SizeDelta);
            Assert.Equal(on ? CorePalette.TabSelected : CorePalette.Neutral, tab.TabBg.Color);
        }
    }
}
