/*
 * Keeps released render textures in a free list, so that a later request of the same size, depth
 * and format need not create one. Get takes a match out of the list or makes a new texture,
 * Release puts it back stamped with the current frame, and Trim destroys those left too long. A
 * texture is listed only while nobody uses it.
 */
namespace Kelvarn.Engine;

/// <summary>The render textures handed out by <see cref="RenderTexture.GetTemporary"/>, reused by size, depth and format.</summary>
internal sealed class TemporaryTexturePool
{
    /// <summary>Frames a released texture waits to be taken again before it is destroyed.</summary>
    public const int KeepFrames = 15;

    private readonly List<RenderTexture> _free = new();

    public int FreeCount => _free.Count;

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // New textures are created with the resolved format too, so a Default request can match a
        // free ARGB32 texture.
        var wanted = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        for (var i = 0; i < _free.Count; i++)
        {
            var t = _free[i];
            if (t.Width == width && t.Height == height && t.Depth == depth && t.Format == wanted && !t.IsDestroyed)
            {
                _free.RemoveAt(i);
                t.IsTemporaryInUse = true;
                return t;
            }
        }
        return new RenderTexture(width, height, depth, wanted) { Name = "TempBuffer", IsTemporary = true, IsTemporaryInUse = true };
    }

    public void Release(RenderTexture texture)
    {
        if (!texture.IsTemporary)
        {
            EngineLog.LogError("RenderTexture.ReleaseTemporary: \"" + texture.Name + "\" is not a temporary render texture.");
            return;
        }
        // A second release is ignored; otherwise the texture would be listed twice and could go to
        // two callers.
        if (!texture.IsTemporaryInUse)
        {
            return;
        }
        texture.IsTemporaryInUse = false;
        texture.ReleasedFrame = Time.FrameCount;
        _free.Add(texture);
    }

    /// <summary>Destroys the textures released long ago; once per frame.</summary>
    public void Trim(int frame)
    {
        // Runs backwards so that removing an entry does not shift those still to visit. A texture
        // released in frame 100 stays through 115 and goes at 116.
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (frame - _free[i].ReleasedFrame > KeepFrames || _free[i].IsDestroyed)
            {
                var t = _free[i];
                _free.RemoveAt(i);
                EngineObject.DestroyImmediate(t);
            }
        }
    }

    public void Clear()
    {
        foreach (var t in _free)
        {
            EngineObject.DestroyImmediate(t);
        }
        _free.Clear();
    }
}
