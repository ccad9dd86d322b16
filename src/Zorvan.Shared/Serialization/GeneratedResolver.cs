using MessagePack;
using MessagePack.Formatters;

namespace Zorvan.Shared;

/// <summary>Resolves the shared match records to their hand-written formatters.</summary>
public sealed class GeneratedResolver : IFormatterResolver
{
    public static readonly GeneratedResolver Instance = new();

    private GeneratedResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

    // The runtime initialises each closed type once, thread-safely: one table look-up per type per process.
    private static class FormatterCache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            (IMessagePackFormatter<T>?)GeneratedResolverGetFormatterHelper.GetFormatter(typeof(T));
    }
}
