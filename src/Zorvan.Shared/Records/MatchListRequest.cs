namespace Zorvan.Shared;

/// <summary>A request without fields; written as an empty array.</summary>
public class MatchListRequest;
