using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>Marks a scene as one the match client plays in; it has no behaviour of its own.</summary>
public class GamingNetworkScene : Behaviour
{
}
