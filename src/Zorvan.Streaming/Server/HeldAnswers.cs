namespace Zorvan.Streaming.Server;

/// <summary>
/// Hub methods whose successful answers may be held back, for at most <paramref name="MaxWait"/>, to leave with the
/// connection's next push or urgent answer in one flush. Meant for a call made many times a second whose answer only
/// says it was taken, on connections pushed to more often than <paramref name="MaxWait"/>: their answers then cost no
/// socket write of their own. Refusals and failures are never held.
/// </summary>
public sealed record HeldAnswers(TimeSpan MaxWait, IReadOnlyCollection<string> Methods);
