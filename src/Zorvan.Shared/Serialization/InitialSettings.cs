using MessagePack;
using MessagePack.Resolvers;

namespace Zorvan.Shared;

/// <summary>Start-up steps of the match client's serializer.</summary>
public static class InitialSettings
{
    /// <summary>
    /// The match serializer: the hub contract first, then the shared records, then the standard types.
    /// Everything a server sends is untrusted input, so nesting depth and hash collisions are guarded.
    /// </summary>
    public static MessagePackSerializerOptions SerializerOptions { get; } = MessagePackSerializerOptions.Standard
        .WithResolver(CompositeResolver.Create(
            MatchClientInitializer.MessagePackGeneratedResolver.Instance,
            GeneratedResolver.Instance,
            BuiltinResolver.Instance,
            PrimitiveObjectResolver.Instance,
            NumericsResolver.Instance,
            StandardResolver.Instance))
        .WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>Makes the match serializer the process-wide default, so every match payload is encoded with it.</summary>
    public static void RegisterResolvers() => MessagePackSerializer.DefaultOptions = SerializerOptions;
}
