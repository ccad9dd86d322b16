using Zorvan.Engine;

namespace Zorvan.Client.Social;

/// <summary>Stand-in for the friend picker until the social screens land; start-up calls nothing of it.</summary>
public class InviteController : Behaviour
{
}
