namespace Zorvan.Engine.Models;

/// <summary>A model file that cannot be read, with the address it was loaded for and what is wrong with it.</summary>
public sealed class ModelFormatException(string address, string problem, Exception? inner = null)
    : IOException($"Model '{address}' cannot be loaded: {problem}", inner)
{
    public string Address { get; } = address;

    public string Problem { get; } = problem;
}
