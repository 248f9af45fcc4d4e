/*
 * Turns engine textures into GPU texture ids on demand and remembers them. Upload sends a render
 * texture to the framebuffer made by Target, float pixels to UploadFloats, and ordinary pixels
 * through one shared RGBA buffer; other kinds of texture get the library's default id. Each
 * remembered copy carries the Version it was made from, so an unchanged texture costs only a
 * lookup. DropDestroyed walks both dictionaries and frees what belongs to destroyed textures.
 */
using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>The GPU copies of engine textures, uploaded again when a texture changed and freed when it is destroyed.</summary>
internal sealed class GpuTextureCache
{
    /// <summary>
    /// Version is the engine texture's number at upload time; a differing number marks the GPU copy
    /// as stale.
    /// </summary>
    private readonly Dictionary<Texture, (RL.Texture2D Gpu, int Version)> _textures = new();
    /// <summary>
    /// Keys found while walking the dictionary, removed after the walk so it is not changed under
    /// its own enumeration; empty between calls.
    /// </summary>
    private readonly List<Texture> _dead = new();
    private readonly Dictionary<RenderTexture, GpuRenderTarget> _targets = new();
    private readonly List<RenderTexture> _deadTargets = new();
    private byte[] _upload = [];

    /// <summary>The framebuffer of a render texture, made on first use.</summary>
    public GpuRenderTarget Target(RenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out var target))
        {
            target = GpuRenderTarget.Create(texture);
            _targets[texture] = target;
        }
        return target;
    }

    /// <summary>The GPU texture id of <paramref name="texture"/>, uploading it first when new or changed.</summary>
    public unsafe uint Upload(Texture texture)
    {
        if (texture is RenderTexture rt)
        {
            return Target(rt).Sampled;
        }
        if (texture is not Texture2D t2d)
        {
            return RL.Rlgl.GetTextureIdDefault();
        }
        // Float pixels must branch off before the byte path below, which would squeeze them into
        // eight bits a channel.
        if (t2d.FloatPixels is { } floats)
        {
            return UploadFloats(t2d, floats);
        }
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version
            && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            return entry.Gpu.Id;
        }
        // One buffer for every upload: a texture written each frame (a growing glyph atlas) need not make one each time.
        var need = texture.Width * texture.Height * 4;
        // The buffer only grows, so it can be longer than the image: after a 512x512 upload
        // (1,048,576 bytes) a 256x256 texture fills just the first 262,144, and the GPU reads no
        // further because it goes by width and height.
        if (_upload.Length < need)
        {
            _upload = new byte[need];
        }
        var bytes = _upload;
        t2d.FlipInto(bytes);
        fixed (byte* p = bytes)
        {
            // Same size, new version: the pixels are overwritten in place and the id stays valid
            // for whoever holds it.
            if (_textures.TryGetValue(texture, out entry) && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                RL.Raylib.UpdateTexture(entry.Gpu, p);
                _textures[texture] = (entry.Gpu, texture.Version);
                return entry.Gpu.Id;
            }
            // Still an entry here means the size changed. A GPU texture cannot be resized by an
            // update, so the old one is freed and its entry replaced below.
            if (_textures.TryGetValue(texture, out entry))
            {
                RL.Raylib.UnloadTexture(entry.Gpu);
            }
            // The image only borrows the pinned buffer, so it must be loaded inside the fixed
            // block and never unloaded as an image.
            var image = new RL.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = RL.Raylib.LoadTextureFromImage(image);
            // Point filtering wins over the quality setting; anisotropic filtering only replaces
            // bilinear.
            RL.Raylib.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? RL.TextureFilter.Point
                : QualitySettings.AnisotropicFiltering ? RL.TextureFilter.Anisotropic4X : RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(gpu, texture.WrapMode switch
            {
                TextureWrapMode.Clamp => RL.TextureWrap.Clamp,
                TextureWrapMode.Mirror => RL.TextureWrap.MirrorRepeat,
                _ => RL.TextureWrap.Repeat,
            });
            _textures[texture] = (gpu, texture.Version);
            return gpu.Id;
        }
    }

    /// <summary>
    /// Uploads four floats per texel, replacing the whole GPU texture at each new version. Nearest
    /// filtering keeps neighbouring texels from being blended, so shaders read the stored values.
    /// </summary>
    private unsafe uint UploadFloats(Texture2D texture, float[] floats)
    {
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu.Id;
        }
        if (_textures.TryGetValue(texture, out entry))
        {
            RL.Rlgl.UnloadTexture(entry.Gpu.Id);
        }
        uint id;
        fixed (float* p = floats)
        {
            id = RL.Rlgl.LoadTexture(p, texture.Width, texture.Height, RL.PixelFormat.UncompressedR32G32B32A32, 1);
        }
        RL.Rlgl.TextureParameters(id, RL.Rlgl.TEXTURE_MIN_FILTER, RL.Rlgl.TEXTURE_FILTER_NEAREST);
        RL.Rlgl.TextureParameters(id, RL.Rlgl.TEXTURE_MAG_FILTER, RL.Rlgl.TEXTURE_FILTER_NEAREST);
        // The record is filled in by hand so that DropDestroyed can free float copies the same way
        // as byte ones.
        _textures[texture] = (new RL.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32G32B32A32 }, texture.Version);
        return id;
    }

    /// <summary>Frees the GPU copies of destroyed textures; once per frame.</summary>
    public void DropDestroyed()
    {
        foreach (var (rt, target) in _targets)
        {
            if (rt.IsDestroyed)
            {
                target.Release();
                _deadTargets.Add(rt);
            }
        }
        foreach (var rt in _deadTargets)
        {
            _targets.Remove(rt);
        }
        _deadTargets.Clear();
        foreach (var (texture, entry) in _textures)
        {
            if (texture.IsDestroyed)
            {
                RL.Raylib.UnloadTexture(entry.Gpu);
                _dead.Add(texture);
            }
        }
        foreach (var t in _dead)
        {
            _textures.Remove(t);
        }
        _dead.Clear();
    }
}
