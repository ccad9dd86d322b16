using Grpc.Core;

namespace Zorvan.Streaming;

/// <summary>The fixed names and bytes of the streaming-hub protocol, shared by both halves.</summary>
public static class HubProtocol
{
    public const string ConnectMethodName = "Connect";

    /// <summary>The response header a server sends before any message; clients refuse a stream without it.</summary>
    public const string VersionHeaderName = "x-magiconion-streaminghub-version";

    public const string VersionHeaderValue = "2";

    /// <summary>Message id of the start marker; no request ever carries it.</summary>
    public const int StartMarkerMessageId = -1;

    /// <summary>The start marker a server writes right after its headers: [-1, 0, 12].</summary>
    public static ReadOnlyMemory<byte> StartMarker { get; } = new byte[] { 0x93, 0xFF, 0x00, 0x0C };

    /// <summary>Messages are MessagePack arrays carried as raw bytes, one array per gRPC message.</summary>
    public static Marshaller<byte[]> PassThrough { get; } = Marshallers.Create(bytes => bytes, bytes => bytes);

    public static Method<byte[], byte[]> ConnectMethod(string serviceName) =>
        new(MethodType.DuplexStreaming, serviceName, ConnectMethodName, PassThrough, PassThrough);

    public static Method<byte[], byte[]> UnaryMethod(string serviceName, string methodName) =>
        new(MethodType.Unary, serviceName, methodName, PassThrough, PassThrough);

    /// <summary>Detail of the error answer to a method id the hub does not have.</summary>
    public static string MethodNotFoundDetail(int methodId) => $"StreamingHub method '{methodId}' is not found in StreamingHub.";

    /// <summary>Detail of the error answer to a handler that failed without choosing a status.</summary>
    public static string HandlerErrorDetail(string serviceName, string methodName) =>
        $"An error occurred while processing handler '{serviceName}/{methodName}'.";
}
