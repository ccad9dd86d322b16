using SkiaSharp;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// An RGBA image (8 bits a channel, straight alpha, rows top to bottom) whose pixels the engine owns.
/// The GPU copy is the backend's: every change bumps <see cref="Version"/>, and the backend uploads again when the
/// version it holds is older.
/// </summary>
public sealed class Texture : IVersioned
{
    public const int BytesPerPixel = 4;

    /// <summary>The most pixels a texture may have (8192 squared, 256 MiB of RGBA).</summary>
    public const long MaxPixels = 8192L * 8192L;

    // May be longer than the image after a shrink: a resized texture keeps its buffer (a label whose size steps back
    // and forth reallocates nothing). Only the first Width x Height pixels are the image.
    private byte[] pixels;

    public Texture(int width, int height, string name = "")
    {
        ValidateSize(width, height);
        Width = width;
        Height = height;
        Name = name;
        this.pixels = new byte[width * height * BytesPerPixel];
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Starts at 1 and grows with every change of size or pixels.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Whether a backend keeps its copy while the resource goes undrawn (see <see cref="IVersioned.KeepUploaded"/>).</summary>
    public bool KeepUploaded { get; set; }

    public ReadOnlySpan<byte> Pixels => this.pixels.AsSpan(0, ByteCount);

    /// <summary>Writable pixels; call <see cref="MarkChanged"/> after writing through this span.</summary>
    public Span<byte> PixelsForWriting => this.pixels.AsSpan(0, ByteCount);

    private int ByteCount => Width * Height * BytesPerPixel;

    public void MarkChanged() => Version++;

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != ByteCount)
            throw new ArgumentException($"Expected {ByteCount} bytes for {Width}x{Height} RGBA, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(this.pixels);
        MarkChanged();
    }

    public Color GetPixel(int x, int y)
    {
        var i = IndexOf(x, y);
        return Color.FromBytes(this.pixels[i], this.pixels[i + 1], this.pixels[i + 2], this.pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = IndexOf(x, y);
        (this.pixels[i], this.pixels[i + 1], this.pixels[i + 2], this.pixels[i + 3]) = color.ToBytes();
        MarkChanged();
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < ByteCount; i += BytesPerPixel)
        {
            this.pixels[i] = r;
            this.pixels[i + 1] = g;
            this.pixels[i + 2] = b;
            this.pixels[i + 3] = a;
        }
        MarkChanged();
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        ValidateSize(width, height);
        Width = width;
        Height = height;
        if (this.pixels.Length < ByteCount)
        {
            this.pixels = new byte[ByteCount];
        }
        else
        {
            PixelsForWriting.Clear();
        }
        MarkChanged();
    }

    /// <summary>Decodes a PNG or JPEG image; an unreadable file gives a clear error.</summary>
    public static Texture Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException($"Image '{name}' is not a readable image.");
        // The header's size is checked before any pixels are allocated: a file may claim any size.
        if (codec.Info.Width <= 0 || codec.Info.Height <= 0 || (long)codec.Info.Width * codec.Info.Height > MaxPixels)
            throw new InvalidDataException($"Image '{name}' claims {codec.Info.Width}x{codec.Info.Height} pixels, more than a texture may hold.");
        var info = codec.Info.WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Unpremul);
        using var decoded = SKBitmap.Decode(codec, info) ?? throw new InvalidDataException($"Image '{name}' could not be decoded.");
        var texture = new Texture(decoded.Width, decoded.Height, name);
        texture.SetPixels(decoded.GetPixelSpan());
        return texture;
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Pixels.CopyTo(bitmap.GetPixelSpan());
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width + x) * BytesPerPixel;
    }

    private static void ValidateSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not drawable.");
    }
}
