using Zorvan.Engine;

namespace Zorvan.Client.Social;

/// <summary>The profile's Performance page: the screen fills nothing on it; the page shows what its layout holds.</summary>
public class PerformancePanel : Behaviour
{
}
