/*
 * Builds the Social row template in a bare test host and fills it with hand-made user records,
 * without a server or a whole screen. One theory feeds unreadable metadata and unusable avatars
 * and checks the level, the icon and the warning log. The other feeds names containing markup and
 * checks that they are displayed literally. Both start Initialize in the host's context and step
 * the host until the returned task completes.
 */
using System.Numerics;
using Nakama;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Templates;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Social;

/// <summary>A Social row from its template, with the real icons, filled with other players' records good and bad.</summary>
public sealed class SocialRowTests
{
    private static IApiUser User(string id, string? displayName, string? avatar, string? metadata)
    {
        var user = UserProfileSlotTests.UserOf.Make(id, avatar ?? string.Empty);
        // Values are keyed by getter name, so "get_Metadata" is what the row receives when it
        // reads Metadata. Setting the avatar again puts back a null that Make was given as an
        // empty string.
        var fields = ((UserProfileSlotTests.UserOf)(object)user).Fields;
        fields["get_AvatarUrl"] = avatar;
        fields["get_DisplayName"] = displayName;
        fields["get_Metadata"] = metadata;
        return user;
    }

    /// <summary>
    /// The first nine cases vary the metadata beside a usable avatar; the last five vary the avatar
    /// beside a readable level 2, so a failure points at one input. A path ending in cha0001 must
    /// still give "missing", although the plain id cha0001 shows its icon.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Records() => new()
    {
        // metadata, avatar field -> level shown, icon shown
        { null, "cha0002", "1", "cha0002" },
        { "", "cha0003", "1", "cha0003" },
        { "{}", "cha0004", "1", "cha0004" },
        { "{\"Statuses\":null}", "cha0005", "1", "cha0005" },
        { "{\"Statuses\":{\"Level\":7,\"Exp\":10}}", "cha0006", "7", "cha0006" },
        { "{\"Statuses\":{\"Level\":-3}}", "cha0001", "1", "cha0001" },
        { "not json {", "cha0001", "1", "cha0001" },
        { "{\"Statuses\":{\"Level\":\"seven\"}}", "cha0001", "1", "cha0001" },
        { "[1,2]", "cha0001", "1", "cha0001" },
        { "{\"Statuses\":{\"Level\":2}}", "../icons/cha0001", "2", "missing" },
        { "{\"Statuses\":{\"Level\":2}}", "https://example.invalid/cha0001.png", "2", "missing" },
        { "{\"Statuses\":{\"Level\":2}}", "", "2", "missing" },
        { "{\"Statuses\":{\"Level\":2}}", null, "2", "missing" },
        { "{\"Statuses\":{\"Level\":2}}", "cha9999", "2", "missing" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_row_shows_level_1_and_the_missing_icon_for_what_does_not_read_and_logs_it(string? metadata, string? avatar, string level, string icon)
    {
        using var test = new TestHost(ui: false, media: true);
        RenderSystem.Install(test.Host, new NullRenderBackend());
        Zorvan.Client.Screens.ScreenContent.Install(test.Host, TestHost.ContentRoot);
        UiSystem.For(test.Host).ScreenSize = new Vector2(1280, 720);
        var canvas = UiFactory.Canvas("Screen", 0);
        var root = TemplateLibrary.Of(test.Host).Instantiate(SocialPanel.RowAddress);
        root.Transform.SetParent(canvas.Transform, false);
        var row = root.GetComponent<SocialUserProfile>()!;
        test.Step();

        var prepared = test.Host.RunInContext(() => row.Initialize(User("other", "Bo", avatar, metadata), null, null, null, null, null));
        test.RunUntilWithIo(() => prepared.IsCompleted);
        // Bad records must not fault the task: the row falls back and still finishes.
        Assert.True(prepared.IsCompletedSuccessfully);

        Assert.Equal(level, row.FriendLevelText!.Value);
        Assert.Equal(icon, SocialJourneys.IconOf(row.ProfileImage!));
        // Absent or empty data counts as readable and must log nothing. Level -3 matches none of
        // these patterns, so readable is false and a "User other " warning is required. An
        // unusable avatar beside level 2 expects no such warning. A new case with another valid
        // level needs its own pattern here.
        var readable = metadata is null or "" or "{}" or "{\"Statuses\":null}" || metadata.Contains("\"Level\":7", StringComparison.Ordinal) || metadata.Contains("\"Level\":2", StringComparison.Ordinal);
        Assert.Equal(!readable, test.Warnings.Any(l => l.StartsWith("User other ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Covers a display name without a username, an empty display name that falls back to the
    /// username, and both present, where the display name wins.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Boss</color>", null)]
    [InlineData("", "<b>bo</b>&co")]
    [InlineData("Plain", "plain")]
    public void A_row_shows_another_players_name_as_text_never_as_markup(string displayName, string? username)
    {
        using var test = new TestHost(ui: false, media: true);
        Zorvan.Client.Screens.ScreenContent.Install(test.Host, TestHost.ContentRoot);
        var root = TemplateLibrary.Of(test.Host).Instantiate(SocialPanel.RowAddress);
        var row = root.GetComponent<SocialUserProfile>()!;
        var user = User("other", displayName, "cha0001", null);
        ((UserProfileSlotTests.UserOf)(object)user).Fields["get_Username"] = username;

        var prepared = test.Host.RunInContext(() => row.Initialize(user, null, null, null, null, null));
        test.RunUntilWithIo(() => prepared.IsCompleted);

        var shown = displayName.Length > 0 ? displayName : username!;
        // The stored value is the escaped form; parsing it must give back the exact characters, so
        // "<b>bo</b>&co" keeps its tags and ampersand as visible text.
        Assert.Equal(RichText.Escape(shown), row.FriendNameText!.Value);
        Assert.Equal(shown, RichText.Parse(row.FriendNameText.Value).PlainText);
    }
}
