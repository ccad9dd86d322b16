using Zorvan.ContentGen.Output;

namespace Zorvan.ContentGen.Tests;

/// <summary>One generator run shared by the tests of a class, and the repository's content folder.</summary>
public sealed class GeneratedContent
{
    public ContentSet Set { get; } = ContentBuild.Make(ContentRoot);

    public static string ContentRoot { get; } = Path.Combine(ContentBuild.FindRepositoryFrom(AppContext.BaseDirectory), "content");
}
