using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// A render texture on the GPU: a framebuffer with a colour texture of its format and a depth buffer; a depth
/// render texture's depth is a texture shaders sample (<see cref="Sampled"/>).
/// </summary>
internal sealed unsafe class GpuRenderTarget
{
    public uint Framebuffer;
    public uint Color;
    public uint Depth;
    public int Width;
    public int Height;
    public bool IsDepth;

    /// <summary>What shaders read: the depth of a depth render texture, else the colour.</summary>
    public uint Sampled => IsDepth ? Depth : Color;

    public static GpuRenderTarget Create(RenderTexture texture)
    {
        var format = texture.Format switch
        {
            RenderTextureFormat.ARGBHalf => RL.PixelFormat.UncompressedR16G16B16A16,
            RenderTextureFormat.ARGBFloat => RL.PixelFormat.UncompressedR32G32B32A32,
            _ => RL.PixelFormat.UncompressedR8G8B8A8,
        };
        var t = new GpuRenderTarget { Width = texture.Width, Height = texture.Height, IsDepth = texture.Format == RenderTextureFormat.Depth };
        t.Framebuffer = RL.Rlgl.LoadFramebuffer();
        t.Color = RL.Rlgl.LoadTexture(null, texture.Width, texture.Height, format, 1);
        RL.Rlgl.TextureParameters(t.Color, RL.Rlgl.TEXTURE_MIN_FILTER, texture.FilterMode == FilterMode.Point ? RL.Rlgl.TEXTURE_FILTER_NEAREST : RL.Rlgl.TEXTURE_FILTER_LINEAR);
        RL.Rlgl.TextureParameters(t.Color, RL.Rlgl.TEXTURE_MAG_FILTER, texture.FilterMode == FilterMode.Point ? RL.Rlgl.TEXTURE_FILTER_NEAREST : RL.Rlgl.TEXTURE_FILTER_LINEAR);
        RL.Rlgl.TextureParameters(t.Color, RL.Rlgl.TEXTURE_WRAP_S, RL.Rlgl.TEXTURE_WRAP_CLAMP);
        RL.Rlgl.TextureParameters(t.Color, RL.Rlgl.TEXTURE_WRAP_T, RL.Rlgl.TEXTURE_WRAP_CLAMP);
        // The colour texture stays on a depth render texture too: a framebuffer without one is incomplete on GL 3.3.
        t.Depth = RL.Rlgl.LoadTextureDepth(texture.Width, texture.Height, !t.IsDepth);
        RL.Rlgl.FramebufferAttach(t.Framebuffer, t.Color, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        RL.Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, RL.FramebufferAttachType.Depth,
            t.IsDepth ? RL.FramebufferAttachTextureType.Texture2D : RL.FramebufferAttachTextureType.Renderbuffer, 0);
        if (!RL.Rlgl.FramebufferComplete(t.Framebuffer))
        {
            EngineLog.LogError("Render texture \"" + texture.Name + "\" " + texture.Width + "x" + texture.Height + " " + texture.Format + ": the framebuffer is incomplete.");
        }
        RL.Rlgl.DisableFramebuffer();
        return t;
    }

    public void Release()
    {
        RL.Rlgl.UnloadFramebuffer(Framebuffer);
        RL.Rlgl.UnloadTexture(Color);
    }
}
