using Zorvan.Engine;

namespace Zorvan.Client.Social;

/// <summary>The profile's Trophies page: the screen fills nothing on it; the page shows what its layout holds.</summary>
public class TrophiesPanel : Behaviour
{
}
