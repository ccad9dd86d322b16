namespace Zorvan.Client.Controls;

/// <summary>A stage camera that follows a racer: switched on and off, and pointed at its target.</summary>
public interface ICameraControl
{
    void SetActive(bool enable);

    void SetTarget(Entity target);
}
