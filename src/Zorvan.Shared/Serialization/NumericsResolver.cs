/*
 * Maps Vector3, Vector2 and Quaternion to their formatters and answers null for other types, which
 * lets a composite resolver go on to its next entry.
 */
using System.Numerics;
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Resolves the engine's value types (System.Numerics vectors and rotations) to float32 arrays.</summary>
public sealed class NumericsResolver : IFormatterResolver
{
    public static readonly NumericsResolver Instance = new();

    private NumericsResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

    private static class FormatterCache<T>
    {
        /// <summary>
        /// Initialised once per closed T, so later lookups read a static field without comparing
        /// types again.
        /// </summary>
        public static readonly IMessagePackFormatter<T>? Formatter = (IMessagePackFormatter<T>?)Create(typeof(T));

        private static object? Create(Type type) =>
            type == typeof(Vector3) ? new Vector3Formatter()
            : type == typeof(Vector2) ? new Vector2Formatter()
            : type == typeof(Quaternion) ? new QuaternionFormatter()
            : null;
    }
}
