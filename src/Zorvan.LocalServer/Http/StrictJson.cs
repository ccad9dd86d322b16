using System.Buffers;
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
    private static readonly UTF8Encoding Utf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The parsed document, or null when the text is not JSON or holds a string that does not decode.</summary>
    public static JsonDocument? TryParse(string text)
    {
        if (RootKind(text, out _) is null) return null;
        return JsonDocument.Parse(text);
    }

    public static bool IsObject(string? text) => !string.IsNullOrEmpty(text) && RootKind(text, out _) == JsonValueKind.Object;

    /// <summary>
    /// What the text holds at its root, or null when it is not JSON or holds a string that does not decode; a root
    /// string comes back in <paramref name="rootString"/>. Every call on the server's call path reads its body through
    /// this, so it reads the text once into a pooled buffer and builds no document.
    /// </summary>
    public static JsonValueKind? RootKind(string text, out string? rootString)
    {
        rootString = null;
        byte[]? rented = null;
        try
        {
            int length;
            try
            {
                rented = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(text.Length));
                length = Utf8.GetBytes(text, rented);
            }
            catch (EncoderFallbackException)
            {
                return null;
            }
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), new JsonReaderOptions { MaxDepth = 64 });
            JsonValueKind? root = null;
            try
            {
                while (reader.Read())
                {
                    if (root is null)
                    {
                        root = KindOf(reader.TokenType);
                        if (root == JsonValueKind.String) rootString = reader.GetString();
                    }
                    else if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    {
                        reader.GetString();
                    }
                }
                return root;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                rootString = null;
                return null;
            }
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static JsonValueKind KindOf(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => JsonValueKind.Object,
        JsonTokenType.StartArray => JsonValueKind.Array,
        JsonTokenType.String => JsonValueKind.String,
        JsonTokenType.Number => JsonValueKind.Number,
        JsonTokenType.True => JsonValueKind.True,
        JsonTokenType.False => JsonValueKind.False,
        _ => JsonValueKind.Null,
    };
}
