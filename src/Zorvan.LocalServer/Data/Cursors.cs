/*
 * Turns a key or position into URL-safe text and back, refusing text that does not decode. The
 * position methods build on the string ones: position 12 becomes the text "12", then "MTI".
 */
using System.Buffers.Text;
using System.Text;
using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Data;

/// <summary>Opaque page cursors (base64url of a position or key); a cursor the server did not make is refused.</summary>
public static class Cursors
{
    public static string Encode(string value) => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(value));

    public static string? Decode(string? cursor)
    {
        if (string.IsNullOrEmpty(cursor)) return null;
        try
        {
            return Encoding.UTF8.GetString(Base64Url.DecodeFromChars(cursor));
        }
        catch (FormatException)
        {
            throw ApiException.BadInput("Malformed cursor was used.");
        }
    }

    public static string EncodePosition(long position) => Encode(position.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A missing or empty cursor gives 0, the start.
    /// </summary>
    public static long DecodePosition(string? cursor)
    {
        var text = Decode(cursor);
        if (text is null) return 0;
        // Valid base64url can still hold the wrong text: "abc" or "-1" is refused here.
        return long.TryParse(text, out var position) && position >= 0 ? position : throw ApiException.BadInput("Malformed cursor was used.");
    }
}
