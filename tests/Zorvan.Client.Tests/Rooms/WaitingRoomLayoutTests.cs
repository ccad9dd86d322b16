/*
 * Places a guest beside the host in the host's game and checks that his name, and his ready mark
 * when it is active, overlap none of the room card, seat row and voice row. The order matters: the
 * guest's spot has to arrive in the host's game first, then a layout pass runs, and only then are
 * the boxes read, because they come from the elements' current world corners. Box holds the
 * rectangle arithmetic, and Ink trims the name to its letters so that empty margin does not count
 * as a collision.
 */
using System.Numerics;
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The waiting room's panels and the marks over the members' characters, laid out on a 1280 x 720 screen.</summary>
public class WaitingRoomLayoutTests
{
    private readonly record struct Box(float X, float Y, float XMax, float YMax)
    {
        public static Box Of(RectTransform rect)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            // Corners 0 and 2 lie diagonally opposite, so their minimum and maximum span the
            // rectangle whichever of the two is lower or further left.
            return new Box(MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y), MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y));
        }

        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not overlap: X 0 to 10
        /// against X 10 to 20 fails on 10 &lt; 10.
        /// </summary>
        public bool Overlaps(Box other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

        public override string ToString() => FormattableString.Invariant($"({X:0},{Y:0})-({XMax:0},{YMax:0})");
    }

    [Theory]
    [InlineData(1.8f)]
    [InlineData(-1.8f)]
    public void A_member_standing_beside_the_player_shows_name_and_mark_clear_of_the_room_card_seats_and_voice_row(float left)
    {
        using var world = MatchWorld.Start();
        var host = LobbyPlayer.Open(world, "Anna");
        var guest = LobbyPlayer.Open(world, "Boris");
        host.CreateRoom();
        guest.Join(host);
        world.RunUntil(() => host.Members.Rows.Count == 2 && guest.Members.Rows.Count == 2, "both in the room");

        // Boris steps beside Anna, as the camera that follows her sees it; his game reports where he stands.
        var anna = host.Client.Network.PlayerEntity!.Transform;
        var right = Vector3.Transform(Vector3.UnitX, anna.Rotation);
        // The sign of left picks the side: 1.8 puts the spot 1.8 units against Anna's own X axis,
        // -1.8 the same distance along it.
        var spot = anna.Position - (right * left);
        guest.Client.Do(() =>
        {
            var own = guest.Client.Network.PlayerEntity!;
            own.SetInputState(false);
            own.Transform.Position = spot;
            own.Transform.Rotation = anna.Rotation;
        });
        // Looks the character up again on each call instead of holding on to one. Single throws
        // unless exactly one character other than the host's own is there.
        var boris = () => host.Client.Hub.Entities.Values.OfType<CharacterEntity>().Single(c => !c.IsSelf);
        // Beside her on the ground: he may still drop to it, so only the ground distance counts.
        world.RunUntil(() => Ground(boris().Transform.Position - spot) < 0.2f, "Boris beside Anna in her game");
        world.Run(0.5);

        var lobby = host.Lobby;
        var ui = UiSystem.For(host.Client.Host);
        host.Client.Do(() => ui.UpdateLayout(ui.ScreenSize));
        var panels = new (string Name, Box Box)[]
        {
            ("room card", Box.Of((RectTransform)lobby.RoomName!.Transform.Parent!)),
            ("seat row", Box.Of((RectTransform)lobby.UserProfileSlots[0].Transform.Parent!)),
            ("voice row", Box.Of((RectTransform)lobby.MicrophoneToggle!.Transform.Parent!.Parent!)),
        };
        var name = boris().characterNameText!;
        var marks = new List<(string Name, Box Box)> { ("Boris's name", Ink(name)) };
        if (host.StatusOf(guest)?.ReadyUpUi is { } mark && mark.GameObject.ActiveInHierarchy)
        {
            marks.Add(("Boris's ready mark", Box.Of((RectTransform)mark.Transform)));
        }

        foreach (var (markName, markBox) in marks)
        {
            foreach (var (panelName, panelBox) in panels)
            {
                Assert.False(markBox.Overlaps(panelBox), $"{markName} {markBox} falls under the {panelName} {panelBox}");
            }
        }
    }

    // The drawn letters: the text's box narrowed to the width its line takes, about the centre it is aligned on.
    private static Box Ink(Zorvan.Engine.UI.Text text)
    {
        var box = Box.Of(text.RectTransform);
        var layout = text.Layout ?? throw new InvalidOperationException("The name was never drawn.");
        // Turns layout units into the box's units: a box 200 wide over a layout 100 wide gives 2,
        // so a preferred width of 60 becomes 120 and half of it 60. A layout width of zero cannot
        // be divided by and counts as scale 1.
        var scale = layout.BoxWidth > 0 ? (box.XMax - box.X) / layout.BoxWidth : 1f;
        var half = layout.PreferredWidth * scale / 2f;
        var centre = (box.X + box.XMax) / 2f;
        return box with { X = centre - half, XMax = centre + half };
    }

    private static float Ground(Vector3 offset) => new Vector2(offset.X, offset.Z).Length();
}
