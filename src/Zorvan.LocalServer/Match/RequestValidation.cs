using System.Numerics;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Match;

/// <summary>Checks of what a client sends; every record from a client is untrusted.</summary>
internal static class RequestValidation
{
    // No track reaches this far from its origin; a position beyond it is a broken or hostile client.
    private const float MaxCoordinate = 1_000_000f;

    public static string UserId(string? value, MatchServerOptions options)
    {
        if (string.IsNullOrEmpty(value) || value.Length > options.MaxUserIdLength || HasControl(value))
            throw MatchErrors.Invalid("A user id is required.");
        return value;
    }

    /// <summary>
    /// The request's user id, which must be the connection's own: the hub calls carry the id, and the session token
    /// the connection was opened with decides whose it may be.
    /// </summary>
    public static string Caller(string? value, string callerId, MatchServerOptions options)
    {
        var userId = UserId(value, options);
        if (userId != callerId)
            throw MatchErrors.Denied("The user id is not the signed-in player's.");
        return userId;
    }

    public static string DisplayName(string? value, MatchServerOptions options) =>
        Text(value, options.MaxDisplayNameLength, "display name") is { Length: > 0 } name ? name : "Player";

    public static string? RoomName(string? value, MatchServerOptions options) =>
        Text(value, options.MaxRoomNameLength, "room name") is { Length: > 0 } name ? name : null;

    public static string? Password(string? value, MatchServerOptions options)
    {
        if (string.IsNullOrEmpty(value))
            return null;
        if (value.Length > options.MaxPasswordLength || HasControl(value))
            throw MatchErrors.Invalid("The password is too long or holds control characters.");
        return value;
    }

    public static string StageId(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "default";
        if (value.Length > 32 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw MatchErrors.Invalid("The stage id is not valid.");
        return value;
    }

    /// <summary>A stage a room is set to: well formed and one with a rule row of its own.</summary>
    public static string KnownStageId(string? value)
    {
        var stageId = StageId(value);
        return StageChoice.IsKnown(stageId) ? stageId : throw MatchErrors.Invalid("There is no stage with that id.");
    }

    public static GameMode GameMode(GameMode value) =>
        Enum.IsDefined(value) ? value : throw MatchErrors.Invalid("The game mode is not valid.");

    public static int MaxPlayer(int value, MatchServerOptions options) =>
        value >= 1 && value <= options.MaxPlayerLimit
            ? value
            : throw MatchErrors.Invalid($"The player limit must be between 1 and {options.MaxPlayerLimit}.");

    public static string ObjectName(string? value, MatchServerOptions options)
    {
        if (string.IsNullOrEmpty(value) || value.Length > options.MaxObjectNameLength || HasControl(value))
            throw MatchErrors.Invalid("The track object needs a name.");
        return value;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsOnAnyTrack(Vector3 v) => Math.Abs(v.X) <= MaxCoordinate && Math.Abs(v.Y) <= MaxCoordinate && Math.Abs(v.Z) <= MaxCoordinate;

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The parts of a movement record that the client owns, checked for values no game state can have.</summary>
    public static void Movement(PlayerInstanceData player)
    {
        if (player.Transform is { } t && (!IsFinite(t.Position) || !IsFinite(t.Rotation) || !float.IsFinite(t.Progress)))
            throw MatchErrors.Invalid("The transform holds a value that is not a finite number.");
        if (player.Transform is { } placed && !IsOnAnyTrack(placed.Position))
            throw MatchErrors.Invalid("The position is off every track.");
        if (player.Input is { } i && (!IsFinite(i.CurrentMovement) || !IsFinite(i.CurrentMovementInput) || !float.IsFinite(i.CoyoteTime)))
            throw MatchErrors.Invalid("The input holds a value that is not a finite number.");
        if (player.AnimationState is { } a && (!float.IsFinite(a.PlanarSpeed) || !float.IsFinite(a.VerticalSpeed)))
            throw MatchErrors.Invalid("The animation state holds a value that is not a finite number.");
        if (player.EffectStatus is { } e && (!float.IsFinite(e.CurrentDashGauge) || !float.IsFinite(e.CurrentAngryGauge) || !float.IsFinite(e.SpringForce)))
            throw MatchErrors.Invalid("The effect status holds a value that is not a finite number.");
    }

    private static string Text(string? value, int maxLength, string what)
    {
        var text = value?.Trim() ?? "";
        if (text.Length > maxLength || HasControl(text))
            throw MatchErrors.Invalid($"The {what} is too long or holds control characters.");
        return text;
    }

    private static bool HasControl(string value) => value.Any(char.IsControl);
}
