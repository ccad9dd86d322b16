namespace Zorvan.Engine.Input;

/// <summary>The input-action text is not readable at all (not JSON, or not an object).</summary>
public sealed class InputActionAssetFormatException(string message, Exception? inner = null) : Exception(message, inner);
