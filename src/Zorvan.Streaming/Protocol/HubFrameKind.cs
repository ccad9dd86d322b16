namespace Zorvan.Streaming;

/// <summary>The kinds of hub message, told apart by the length of their array.</summary>
public enum HubFrameKind
{
    /// <summary>Client to server, no answer: [methodId, payload]. Server to client, a push: the same shape.</summary>
    Notification,

    /// <summary>Client to server, a request: [messageId, methodId, payload]. Server to client, its answer: the same shape.</summary>
    Call,

    /// <summary>Server to client, a failed request: [messageId, statusCode, detail, message].</summary>
    Error,

    /// <summary>A frame of another length (newer protocol extras); readers skip it.</summary>
    Other,
}
