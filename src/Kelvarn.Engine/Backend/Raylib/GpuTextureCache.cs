using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>The GPU copies of engine textures, uploaded again when a texture changed and freed when it is destroyed.</summary>
internal sealed class GpuTextureCache
{
    private readonly Dictionary<Texture, (RL.Texture2D Gpu, int Version)> _textures = new();
    private readonly List<Texture> _dead = new();

    /// <summary>The GPU texture id of <paramref name="texture"/>, uploading it first when new or changed.</summary>
    public unsafe uint Upload(Texture texture)
    {
        if (texture is not Texture2D t2d)
        {
            return RL.Rlgl.GetTextureIdDefault();
        }
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version
            && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            return entry.Gpu.Id;
        }
        var bytes = t2d.FlippedBytes();
        fixed (byte* p = bytes)
        {
            if (_textures.TryGetValue(texture, out entry) && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                RL.Raylib.UpdateTexture(entry.Gpu, p);
                _textures[texture] = (entry.Gpu, texture.Version);
                return entry.Gpu.Id;
            }
            if (_textures.TryGetValue(texture, out entry))
            {
                RL.Raylib.UnloadTexture(entry.Gpu);
            }
            var image = new RL.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = RL.Raylib.LoadTextureFromImage(image);
            RL.Raylib.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
            _textures[texture] = (gpu, texture.Version);
            return gpu.Id;
        }
    }

    /// <summary>Frees the GPU copies of destroyed textures; once per frame.</summary>
    public void DropDestroyed()
    {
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
