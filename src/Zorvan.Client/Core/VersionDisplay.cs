using System.Reflection;
using Zorvan.Engine;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>
/// The version label: the application's version and the three environments of the build, on its own object's text
/// unless another is given. The title screen shows it in its corner, so a report or a screenshot names the build.
/// </summary>
public class VersionDisplay : Behaviour
{
    public UiText? Label { get; set; }

    /// <summary>The version of the running program, without build metadata.</summary>
    public static string ApplicationVersion
    {
        get
        {
            var assembly = Assembly.GetEntryAssembly() ?? typeof(VersionDisplay).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "0.0.0";
            var metadata = version.IndexOf('+', StringComparison.Ordinal);
            return metadata < 0 ? version : version[..metadata];
        }
    }

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public static string Format(string version, BuildConfig config) =>
        $"v.{version}_{config.NakamaHost}_{config.MatchServerHost}_{config.AddressableHost}";

    protected override void Awake()
    {
        var config = (Game ?? throw new InvalidOperationException("The version label needs the application object.")).BuildConfig;
        Label ??= GetComponent<UiText>();
        if (Label is not null)
        {
            Label.Value = Format(ApplicationVersion, config);
        }
    }
}
