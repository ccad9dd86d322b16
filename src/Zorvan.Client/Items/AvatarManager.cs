using Zorvan.Engine;

namespace Zorvan.Client.Items;

/// <summary>Stand-in for the avatar registry until the avatar assembly lands; start-up calls nothing of it.</summary>
public class AvatarManager : Behaviour
{
}
