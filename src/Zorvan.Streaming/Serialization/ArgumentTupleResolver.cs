/*
 * Supplies MessagePack with formatters for the two- and three-element argument tuples, and answers
 * null for other types, which lets a composite resolver go on to its next entry. GetFormatter only
 * reads a static field of a nested generic class, so the reflection runs once per T and the
 * runtime guards that initialisation between threads.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Streaming;

/// <summary>Gives any argument tuple a formatter whose missing arguments read as their type's default.</summary>
public sealed class ArgumentTupleResolver : IFormatterResolver
{
    public static readonly ArgumentTupleResolver Instance = new();

    private ArgumentTupleResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

    private static class FormatterCache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter = Create();

        private static IMessagePackFormatter<T>? Create()
        {
            var type = typeof(T);
            if (!type.IsGenericType)
                return null;
            var definition = type.GetGenericTypeDefinition();
            // The tuple's own type arguments then close the chosen formatter, so a tuple of int
            // and string gets the formatter of int and string.
            var formatter = definition == typeof(ArgumentTuple<,>) ? typeof(ArgumentTupleFormatter<,>)
                : definition == typeof(ArgumentTuple<,,>) ? typeof(ArgumentTupleFormatter<,,>)
                : null;
            return formatter is null
                ? null
                : (IMessagePackFormatter<T>)Activator.CreateInstance(formatter.MakeGenericType(type.GetGenericArguments()))!;
        }
    }
}
