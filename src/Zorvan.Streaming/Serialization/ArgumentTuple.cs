namespace Zorvan.Streaming;

/// <summary>The arguments of a two-parameter hub method, sent as one array of two elements.</summary>
public readonly record struct ArgumentTuple<T1, T2>(T1 Item1, T2 Item2);

/// <summary>The arguments of a three-parameter hub method, sent as one array of three elements.</summary>
public readonly record struct ArgumentTuple<T1, T2, T3>(T1 Item1, T2 Item2, T3 Item3);
