namespace Zorvan.Client.Content;

/// <summary>A request of the content library, whose address the request-rewrite hook may change before it is sent.</summary>
public sealed class ContentWebRequest(string url)
{
    public string Url { get; set; } = url;
}
