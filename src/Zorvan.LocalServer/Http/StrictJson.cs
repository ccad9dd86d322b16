using System.Text;
using System.Text.Json;

namespace Zorvan.LocalServer.Http;

/// <summary>
/// JSON from a client, read strictly: besides being well formed, every string and member name must decode to valid
/// UTF-16. The parser accepts an escaped lone surrogate ("\ud800") and only fails once the string is read, which would
/// otherwise surface as a server fault far from where the input came in.
/// </summary>
public static class StrictJson
{
    /// <summary>The parsed document, or null when the text is not JSON or holds a string that does not decode.</summary>
    public static JsonDocument? TryParse(string text)
    {
        if (!IsWellFormed(text)) return null;
        return JsonDocument.Parse(text);
    }

    public static bool IsObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        using var document = TryParse(text);
        return document?.RootElement.ValueKind == JsonValueKind.Object;
    }

    private static bool IsWellFormed(string text)
    {
        byte[] bytes;
        try
        {
            bytes = new UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped) reader.GetString();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
