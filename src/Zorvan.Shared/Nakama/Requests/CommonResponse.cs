namespace Zorvan.Shared.Nakama;

/// <summary>The answer of every server call except "mail_delete". A missing or null <see cref="Result"/> means nothing changed.</summary>
public class CommonResponse
{
    public Result? Result { get; set; }
}
