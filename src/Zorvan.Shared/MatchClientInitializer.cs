using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Registers the match contract's client factories and holds the hub contract's resolver.</summary>
public static partial class MatchClientInitializer
{
    public static IFormatterResolver Resolver => MessagePackGeneratedResolver.Instance;

    /// <summary>Resolves the hub contract's own types: argument arrays, answer pair, room list, enumerations.</summary>
    public sealed class MessagePackGeneratedResolver : IFormatterResolver
    {
        public static readonly MessagePackGeneratedResolver Instance = new();

        private MessagePackGeneratedResolver()
        {
        }

        public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

        private static class FormatterCache<T>
        {
            public static readonly IMessagePackFormatter<T>? Formatter =
                (IMessagePackFormatter<T>?)MessagePackGeneratedGetFormatterHelper.GetFormatter(typeof(T));
        }
    }
}
