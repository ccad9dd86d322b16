namespace Zorvan.Engine.Scenes;

/// <summary>A scene description that cannot be read at all; the message names the file.</summary>
public sealed class SceneDescriptionException(string message, Exception? inner = null) : Exception(message, inner);
