using Zorvan.Shared;

namespace Zorvan.Client.Match;

/// <summary>The match client's process-wide registrations, made once before the start-up scene loads.</summary>
public static class MatchClientStartUp
{
    private static readonly Lock Gate = new();
    private static bool done;

    /// <summary>The contract's client factories, the serializer's resolvers and the channel provider; later calls do nothing.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (done)
            {
                return;
            }

            MatchClientInitializer.Register();
            InitialSettings.RegisterResolvers();
            InitialSettings.OnRuntimeInitialize();
            done = true;
        }
    }
}
