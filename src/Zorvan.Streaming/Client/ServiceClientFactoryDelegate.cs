using MessagePack;

namespace Zorvan.Streaming;

/// <summary>Creates a unary service client for the given target and serializer.</summary>
public delegate TService ServiceClientFactoryDelegate<TService>(ServiceClientOptions options, MessagePackSerializerOptions serializerOptions);
