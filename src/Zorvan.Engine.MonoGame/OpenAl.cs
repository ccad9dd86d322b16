using System.Runtime.InteropServices;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// The few OpenAL calls the streaming voices make themselves. The library name is the one MonoGame binds, so these
/// calls reach the same loaded library and the device and context MonoGame opened. Every argument is blittable: a
/// call allocates nothing.
/// </summary>
internal static class OpenAl
{
    private const string Library = "openal";

    public const int FormatMono16 = 0x1101;
    public const int FormatStereo16 = 0x1103;
    public const int Looping = 0x1007;
    public const int Buffer = 0x1009;
    public const int SourceState = 0x1010;
    public const int Playing = 0x1012;
    public const int Paused = 0x1013;
    public const int Stopped = 0x1014;
    public const int BuffersProcessed = 0x1016;
    public const int SampleOffset = 0x1025;

    [DllImport(Library, EntryPoint = "alGenBuffers")]
    public static extern void GenBuffers(int count, [Out] uint[] buffers);

    [DllImport(Library, EntryPoint = "alDeleteBuffers")]
    public static extern void DeleteBuffers(int count, uint[] buffers);

    /// <summary>OpenAL copies the samples before it returns, so they need to stay put only for the call.</summary>
    [DllImport(Library, EntryPoint = "alBufferData")]
    public static extern void BufferData(uint buffer, int format, ref short samples, int bytes, int sampleRate);

    [DllImport(Library, EntryPoint = "alSourceQueueBuffers")]
    public static extern void QueueBuffer(uint source, int count, ref uint buffer);

    [DllImport(Library, EntryPoint = "alSourceUnqueueBuffers")]
    public static extern void UnqueueBuffer(uint source, int count, ref uint buffer);

    [DllImport(Library, EntryPoint = "alGetSourcei")]
    public static extern void GetSource(uint source, int parameter, out int value);

    [DllImport(Library, EntryPoint = "alSourcei")]
    public static extern void SetSource(uint source, int parameter, int value);

    [DllImport(Library, EntryPoint = "alSourcePlay")]
    public static extern void Play(uint source);

    [DllImport(Library, EntryPoint = "alSourcePause")]
    public static extern void Pause(uint source);

    [DllImport(Library, EntryPoint = "alSourceStop")]
    public static extern void Stop(uint source);

    [DllImport(Library, EntryPoint = "alGetError")]
    public static extern int GetError();
}
