namespace Zorvan.Client.Voice;

/// <summary>The operating system's microphone permission.</summary>
public interface IMicrophonePermission
{
    bool IsGranted(string permission);

    /// <summary>Asks the player; exactly one of the callbacks runs with the answer.</summary>
    void Request(string permission, Action<string> onGranted, Action<string> onDenied);
}
