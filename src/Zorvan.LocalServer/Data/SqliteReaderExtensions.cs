/*
 * Reads a text column that may be NULL, on which GetString alone would throw.
 */
using Microsoft.Data.Sqlite;

namespace Zorvan.LocalServer.Data;

internal static class SqliteReaderExtensions
{
    public static string? NullableString(this SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
