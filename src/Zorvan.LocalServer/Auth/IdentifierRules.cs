using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Auth;

/// <summary>The real server's checks of device ids, custom ids and user names, with its messages.</summary>
public static class IdentifierRules
{
    public static void CheckDeviceId(string? id)
    {
        if (string.IsNullOrEmpty(id)) throw ApiException.BadInput("Device ID is required.");
        if (HasSpaceOrControl(id)) throw ApiException.BadInput("Device ID invalid, no spaces or control characters allowed.");
        var bytes = System.Text.Encoding.UTF8.GetByteCount(id);
        if (bytes is < 10 or > 128) throw ApiException.BadInput("Device ID invalid, must be 10-128 bytes.");
    }

    public static void CheckCustomId(string? id)
    {
        if (string.IsNullOrEmpty(id)) throw ApiException.BadInput("Custom ID is required.");
        if (HasSpaceOrControl(id)) throw ApiException.BadInput("Custom ID invalid, no spaces or control characters allowed.");
        var bytes = System.Text.Encoding.UTF8.GetByteCount(id);
        if (bytes is < 6 or > 128) throw ApiException.BadInput("Custom ID invalid, must be 6-128 bytes.");
    }

    /// <summary>
    /// User names travel raw inside session tokens, whose client parser drops every backslash, so quotes and
    /// backslashes are refused along with the characters the real server refuses.
    /// </summary>
    public static void CheckUsername(string username)
    {
        if (username.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(username) > 128)
            throw ApiException.BadInput("Username invalid, must be 1-128 bytes.");
        if (HasSpaceOrControl(username) || username.Contains('"') || username.Contains('\\'))
            throw ApiException.BadInput("Username invalid, no spaces or control characters allowed.");
    }

    public static string GenerateUsername()
    {
        Span<char> letters = stackalloc char[10];
        for (var i = 0; i < letters.Length; i++) letters[i] = (char)('a' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(26));
        return new string(letters);
    }

    private static bool HasSpaceOrControl(string text)
    {
        foreach (var c in text)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return true;
        return false;
    }
}
