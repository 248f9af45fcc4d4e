using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Kelvarn.Engine;

/// <summary>
/// A 2D texture with readable pixels, (0, 0) at the bottom-left. Writes are seen by the GPU after <see cref="Apply"/>.
/// Decoding uses the same CPU code in every host, so decoded pixels match in the window and in tests.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32) : base("Texture2D")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size, not " + width + "x" + height + ".");
        }
        _width = width;
        _height = height;
        Format = format;
        _pixels = new Color32[width * height];
    }

    /// <summary>A 4x4 opaque white texture shared by everything that draws untextured.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            var defaults = ModuleCache<DefaultTextures>.Of(EngineWorld.Current);
            if (defaults.White is null || defaults.White.IsDestroyed)
            {
                var t = new Texture2D(4, 4) { Name = "white" };
                Array.Fill(t._pixels, new Color32(255, 255, 255, 255));
                t.Apply();
                defaults.White = t;
            }
            return defaults.White;
        }
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    /// <summary>Decodes PNG or JPG bytes into this texture, which takes the image's size. False (texture unchanged) with a logged error when the bytes are not an image.</summary>
    public bool LoadImage(byte[]? data)
    {
        if (!TryLoadImage(data, out var error))
        {
            EngineLog.LogError("Texture2D.LoadImage: " + error);
            return false;
        }
        return true;
    }

    /// <summary>Like <see cref="LoadImage"/>, but the reason goes to the caller instead of the log.</summary>
    internal bool TryLoadImage(byte[]? data, out string error)
    {
        if (!TryDecode(data, out var w, out var h, out var pixels, out error))
        {
            return false;
        }
        _width = w;
        _height = h;
        _pixels = pixels;
        Apply();
        return true;
    }

    /// <summary>A texture decoded from an image file, or null with a logged error.</summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError("Texture2D.LoadFromFile: cannot read " + path + ": " + e.Message);
            return null;
        }
        if (!TryDecode(data, out var w, out var h, out var pixels, out var error))
        {
            EngineLog.LogError("Texture2D.LoadFromFile: " + path + ": " + error);
            return null;
        }
        var t = new Texture2D(w, h) { Name = System.IO.Path.GetFileNameWithoutExtension(path) };
        t._pixels = pixels;
        t.Apply();
        return t;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return _pixels[y * _width + x];
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
        {
            return;
        }
        _pixels[y * _width + x] = color;
    }

    internal Color32 GetPixel32(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    internal void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height)
        {
            _pixels[y * _width + x] = color;
        }
    }

    /// <summary>Raw float pixels (four per texel, rows from the bottom) of a half or float texture; null for the byte formats.</summary>
    public float[]? FloatPixels { get; private set; }

    /// <summary>Sets the float pixels of a half or float texture; the GPU sees them after <see cref="Apply"/>.</summary>
    public void SetPixelData(float[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != _width * _height * 4)
        {
            throw new ArgumentException("Expected " + (_width * _height * 4) + " floats, got " + rgba.Length + ".", nameof(rgba));
        }
        FloatPixels = rgba;
    }

    /// <summary>A copy of all pixels, row by row from the bottom.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException("Expected " + _pixels.Length + " pixels, got " + pixels.Length + ".", nameof(pixels));
        }
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Writes a block of pixels (row by row from the bottom) with its lower-left corner at (x, y); parts outside are dropped.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (blockWidth < 0 || blockHeight < 0 || pixels.Length < blockWidth * blockHeight)
        {
            throw new ArgumentException("The block does not match the pixels given.", nameof(pixels));
        }
        for (var row = 0; row < blockHeight; row++)
        {
            var ty = y + row;
            if ((uint)ty >= (uint)_height)
            {
                continue;
            }
            for (var col = 0; col < blockWidth; col++)
            {
                var tx = x + col;
                if ((uint)tx < (uint)_width)
                {
                    _pixels[ty * _width + tx] = pixels[row * blockWidth + col];
                }
            }
        }
    }

    /// <summary>Hands the written pixels to the GPU (at the next draw in the window host).</summary>
    public void Apply() => Version++;

    /// <summary>The pixels encoded as a PNG file.</summary>
    public unsafe byte[] EncodeToPng()
    {
        var flipped = FlippedBytes();
        fixed (byte* p = flipped)
        {
            var image = new RL.Image
            {
                Data = p,
                Width = _width,
                Height = _height,
                Mipmaps = 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            var ext = ".png"u8.ToArray();
            int size = 0;
            fixed (byte* e = ext)
            {
                var data = RL.Raylib.ExportImageToMemory(image, (sbyte*)e, &size);
                if (data == null || size <= 0)
                {
                    return Array.Empty<byte>();
                }
                var result = new byte[size];
                Marshal.Copy((IntPtr)data, result, 0, size);
                RL.Raylib.MemFree(data);
                return result;
            }
        }
    }

    /// <summary>The pixels as RGBA bytes, top row first (the order images and GPUs load).</summary>
    internal byte[] FlippedBytes()
    {
        var bytes = new byte[_width * _height * 4];
        FlipInto(bytes);
        return bytes;
    }

    /// <summary>The pixels as RGBA bytes, top row first, into the front of <paramref name="bytes"/> (at least width x height x 4).</summary>
    internal void FlipInto(byte[] bytes)
    {
        for (var y = 0; y < _height; y++)
        {
            var src = (_height - 1 - y) * _width;
            var dst = y * _width * 4;
            for (var x = 0; x < _width; x++)
            {
                var c = _pixels[src + x];
                bytes[dst++] = c.r;
                bytes[dst++] = c.g;
                bytes[dst++] = c.b;
                bytes[dst++] = c.a;
            }
        }
    }

    internal Color32[] PixelsNoCopy => _pixels;

    /// <summary>Grows the texture upwards; existing pixels keep their coordinates.</summary>
    internal void GrowHeight(int newHeight)
    {
        if (newHeight <= _height)
        {
            return;
        }
        var pixels = new Color32[_width * newHeight];
        Array.Copy(_pixels, pixels, _pixels.Length);
        _pixels = pixels;
        _height = newHeight;
    }

    private static unsafe bool TryDecode(byte[]? data, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        if (data is null || data.Length < 8)
        {
            error = "no image data";
            return false;
        }
        var headerError = ImageHeader.Check(data, out var type);
        if (headerError is not null)
        {
            error = headerError;
            return false;
        }
        Backend.Raylib.NativeChatter.QuietTrace();
        var image = RL.Raylib.LoadImageFromMemory(type, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            error = "the " + type[1..] + " image cannot be decoded";
            return false;
        }
        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            pixels = new Color32[width * height];
            var src = (byte*)image.Data;
            for (var y = 0; y < height; y++)
            {
                var row = src + (long)(height - 1 - y) * width * 4;
                for (var x = 0; x < width; x++)
                {
                    pixels[y * width + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
                }
            }
            error = string.Empty;
            return true;
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }
}
