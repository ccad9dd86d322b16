using Zorvan.Shared;
using Zorvan.Engine;

namespace Zorvan.Client.Core;

/// <summary>The build's environment choices, set with the start-up scene.</summary>
public class BuildConfig : Behaviour
{
    /// <summary>A note kept with the build choices; the client does not read it.</summary>
    public string Version { get; set; } = string.Empty;

    /// <summary>Shown in the version label; the back end connects to the environment chosen on its own component.</summary>
    public NakamaConfig.Host NakamaHost { get; set; } = NakamaConfig.Host.Local;

    public MatchServerConfig.Host MatchServerHost { get; set; } = MatchServerConfig.Host.Local;

    /// <summary>Shown in the version label; the content updater uses its own choice.</summary>
    public AddressableConstant.Host AddressableHost { get; set; } = AddressableConstant.Host.Local;

    public bool IgnoreChangeAddressableProfile { get; set; }
}
