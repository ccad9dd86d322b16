namespace Zorvan.Client.Race;

/// <summary>Handed an effect's full and remaining seconds.</summary>
public delegate void OnGetStateDuration(float maxDuration, float currentDuration);
