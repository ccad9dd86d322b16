namespace Zorvan.Client.Voice;

/// <summary>Desktops grant the microphone to every program; the request answers at once.</summary>
public sealed class DesktopMicrophonePermission : IMicrophonePermission
{
    public bool IsGranted(string permission) => true;

    public void Request(string permission, Action<string> onGranted, Action<string> onDenied) => onGranted(permission);
}
