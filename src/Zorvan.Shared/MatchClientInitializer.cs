/*
 * Makes the match contract usable by the streaming layer. Registration adds one shared provider,
 * which serves both service and hub clients, to two process-wide defaults under a lock. The nested
 * resolver is separate: registering does not install it, so callers take it from Resolver and put
 * it in their serializer options.
 */
using MessagePack;
using MessagePack.Formatters;
using Zorvan.Streaming;

namespace Zorvan.Shared;

/// <summary>Registers the match contract's client factories with the streaming layer, once per process.</summary>
public static class MatchClientInitializer
{
    private static readonly Lock RegistrationLock = new();
    private static readonly MatchGeneratedClientFactoryProvider provider = new();
    private static bool isRegistered;

    public static IFormatterResolver Resolver => MessagePackGeneratedResolver.Instance;

    public static IServiceClientFactoryProvider ClientFactoryProvider => provider;

    public static IStreamingHubClientFactoryProvider StreamingHubClientFactoryProvider => provider;

    /// <summary>
    /// Drops the result, so repeated calls are harmless no-ops.
    /// </summary>
    public static void Register() => TryRegisterProviderFactory();

    /// <summary>Appends the match provider to the layer's default provider lists; false when already registered.</summary>
    public static bool TryRegisterProviderFactory()
    {
        lock (RegistrationLock)
        {
            if (isRegistered)
                return false;
            isRegistered = true;
            // Builds a new list with the existing providers first and this one last. If the
            // default is not such a list, the new list holds this provider alone.
            ServiceClientFactoryProvider.Default = ServiceClientFactoryProvider.Default is ServiceClientFactoryProviderList services
                ? new ServiceClientFactoryProviderList([.. services.Providers, provider])
                : new ServiceClientFactoryProviderList([provider]);
            // The full name is needed because this class has a property called
            // StreamingHubClientFactoryProvider, which would hide the type.
            Zorvan.Streaming.StreamingHubClientFactoryProvider.Default =
                Zorvan.Streaming.StreamingHubClientFactoryProvider.Default is StreamingHubClientFactoryProviderList hubs
                    ? new StreamingHubClientFactoryProviderList([.. hubs.Providers, provider])
                    : new StreamingHubClientFactoryProviderList([provider]);
            return true;
        }
    }

    /// <summary>Resolves the hub contract's own types: argument arrays, answer pair, room list, enumerations.</summary>
    public sealed class MessagePackGeneratedResolver : IFormatterResolver
    {
        public static readonly MessagePackGeneratedResolver Instance = new();

        private MessagePackGeneratedResolver()
        {
        }

        /// <summary>
        /// Null means the type is not known here, which lets a composite resolver try its next
        /// member.
        /// </summary>
        public IMessagePackFormatter<T>? GetFormatter<T>() => FormatterCache<T>.Formatter;

        private static class FormatterCache<T>
        {
            /// <summary>
            /// Each closed T gets its own static field, so the lookup by type runs once per T and
            /// its answer, null included, is kept.
            /// </summary>
            public static readonly IMessagePackFormatter<T>? Formatter =
                (IMessagePackFormatter<T>?)MessagePackGeneratedGetFormatterHelper.GetFormatter(typeof(T));
        }
    }
}
