namespace Zorvan.Engine.Audio;

/// <summary>Sound data that is not a readable WAV or OGG Vorbis file.</summary>
public sealed class AudioClipFormatException(string message, Exception? inner = null) : Exception(message, inner);
