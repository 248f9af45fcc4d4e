using Kelvarn.Engine;
using SharpGLTF.Schema2;
using EngineWrap = Kelvarn.Engine.TextureWrapMode;
using GltfWrap = SharpGLTF.Schema2.TextureWrapMode;

namespace Kelvarn.ContentTool.Importers;

/// <summary>A glTF sampler as our texture's filter and wrap (no sampler: linear and repeating, as glTF says).</summary>
public static class GltfSampling
{
    public static FilterMode Filter(TextureSampler? sampler)
    {
        if (sampler is null)
        {
            return FilterMode.Bilinear;
        }
        if (sampler.MagFilter == TextureInterpolationFilter.NEAREST && sampler.MinFilter is TextureMipMapFilter.NEAREST or TextureMipMapFilter.NEAREST_MIPMAP_NEAREST)
        {
            return FilterMode.Point;
        }
        return sampler.MinFilter is TextureMipMapFilter.LINEAR_MIPMAP_LINEAR ? FilterMode.Trilinear : FilterMode.Bilinear;
    }

    /// <summary>Our textures have one wrap for both axes: where the two differ, the horizontal one stands, with a warning.</summary>
    public static EngineWrap Wrap(TextureSampler? sampler, ReferenceScope refs, string file)
    {
        if (sampler is null)
        {
            return EngineWrap.Repeat;
        }
        if (sampler.WrapS != sampler.WrapT)
        {
            refs.Warnings.Add(file + ": a sampler wraps " + sampler.WrapS + " across and " + sampler.WrapT + " up; both wrap " + sampler.WrapS);
        }
        return sampler.WrapS switch
        {
            GltfWrap.CLAMP_TO_EDGE => EngineWrap.Clamp,
            GltfWrap.MIRRORED_REPEAT => EngineWrap.Mirror,
            _ => EngineWrap.Repeat,
        };
    }
}
