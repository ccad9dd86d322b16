/*
 * Carries one banner's data; Condition and AvailableInfo stay null when their keys are absent, so
 * check before use.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>One banner of the main screen.</summary>
public class BannerPrototype
{
    public string? Id;
    public string? Name;
    public string? LinkToPanel;
    public string? Position;
    public string? Group;
    public string? ImageFile;
    public Condition? Condition;
    public AvailableInfo? AvailableInfo;
}
