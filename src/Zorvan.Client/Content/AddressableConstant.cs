using System.Globalization;
using System.Text.RegularExpressions;

namespace Zorvan.Client.Content;

/// <summary>
/// Content address formats, fixed ids, and the remote content base of each environment. The bases are settings:
/// <see cref="Configure"/> sets them from configuration; production environments accept HTTPS bases only.
/// </summary>
public static partial class AddressableConstant
{
    public enum Host
    {
        Local = 0,
        Dev = 1,
        Staging = 2,
        Prod = 3,
    }

    public const string HostDev = "Dev";
    public const string HostStaging = "Staging";
    public const string HostProd = "Prod";

    private const string Root = "Assets/Zorvan/Addressable/";
    private const string TemplateExtension = ".prefab";

    public const string IconPath = Root + "Ui/MockIcon/{0}.png";
    public const string IconPath_2 = Root + "Ui_2/Icons/{0}.png";
    public const string InGameItemIconPath = Root + "Ui/Icon/{0}.png";
    public const string InGameEffectStatePath = InGameItemIconPath;
    public const string StageIconPath = Root + "Ui/MockIcon/Stage/{0}.png";
    public const string AvatarPath = Root + "Avatar/Model/{0}/{1}" + TemplateExtension;

    /// <summary>A slot's fallback model; "Fallback/" is part of the form, the id stays a plain id.</summary>
    public const string AvatarFallbackPath = Root + "Avatar/Model/{0}/Fallback/{1}" + TemplateExtension;
    public const string LobbyStagePath = Root + "Stage/Lobby/{0}_Lobby" + TemplateExtension;
    /// <summary>A stage's scene by stage id; scenes are keyed by address alone, so it carries no file extension.</summary>
    public const string StageScenePath = Root + "Scene/Stage/{0}";
    public const string InGameItemPath = Root + "InGameItem/{0}" + TemplateExtension;
    public const string VfxPath = Root + "Vfx/{0}" + TemplateExtension;
    public const string PropPath = Root + "Prop/{0}" + TemplateExtension;
    public const string LocalizationPath = Root + "Localization/{0}.json";

    public const string MissingIcon = "missing";
    public const string BlockIcon = "block";
    public const string MissingVfx = "missing_vfx";
    public const string DefaultLobby = "Default";

    /// <summary>The shared base of Local, Dev and Staging; a configuration value.</summary>
    public static string RemoteCatalogPath_Default { get; private set; } = "https://content.invalid/zorvan";

    /// <summary>The base of Prod alone; a configuration value.</summary>
    public static string RemoteCatalogPath_Prod { get; private set; } = "https://content-prod.invalid/zorvan";

    /// <summary>The base last chosen by <see cref="SelectHost"/>.</summary>
    public static string RemoteCatalogPath { get; private set; } = RemoteCatalogPath_Default;

    /// <summary>Sets the two bases from configuration; each must be an absolute HTTPS location.</summary>
    public static void Configure(string defaultBase, string prodBase)
    {
        RemoteCatalogPath_Default = RequireHttps(defaultBase, nameof(defaultBase));
        RemoteCatalogPath_Prod = RequireHttps(prodBase, nameof(prodBase));
        RemoteCatalogPath = RemoteCatalogPath_Default;
    }

    public static string SelectHost(Host host)
    {
        RemoteCatalogPath = host switch
        {
            Host.Local or Host.Dev or Host.Staging => RemoteCatalogPath_Default,
            Host.Prod => RemoteCatalogPath_Prod,
            _ => throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Addressable.SelectHost invalid host {0}", (int)host), nameof(host)),
        };
        return RemoteCatalogPath;
    }

    /// <summary>
    /// Fills an address format with ids that came from outside (stage ids, item ids, avatar fields). An id that is
    /// not a plain id cannot steer the address elsewhere: it is refused with an error naming it.
    /// </summary>
    public static string Format(string format, params string?[] ids)
    {
        ArgumentNullException.ThrowIfNull(format);
        foreach (var id in ids)
        {
            if (!IsPlainId(id))
            {
                throw new ArgumentException($"'{id}' is not a plain content id.", nameof(ids));
            }
        }
        return string.Format(CultureInfo.InvariantCulture, format, ids);
    }

    /// <summary>Letters, digits, blanks and "_-.&amp;" only, no "..", at most 128 characters; empty is allowed.</summary>
    public static bool IsPlainId(string? id) => id is null || (id.Length <= 128 && PlainId().IsMatch(id) && !id.Contains("..", StringComparison.Ordinal));

    private static string RequireHttps(string location, string name)
    {
        if (!Uri.TryCreate(location, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException($"The remote content base '{location}' must be an absolute https location.", name);
        }
        return location.TrimEnd('/');
    }

    [GeneratedRegex(@"^[\p{L}\p{M}\p{Nd} _\-.&]*$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainId();
}
