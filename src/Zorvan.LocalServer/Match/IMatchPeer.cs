namespace Zorvan.LocalServer.Match;

/// <summary>One connected client as the rooms see it: somewhere to queue pushed hub messages.</summary>
public interface IMatchPeer
{
    /// <summary>Queues a complete push message without waiting; a peer that cannot keep up drops its own connection.</summary>
    void Send(byte[] frame);
}
