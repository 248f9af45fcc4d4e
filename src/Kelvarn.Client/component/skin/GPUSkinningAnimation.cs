using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The baked animation of one crowd model: its clips and the size of the texture they were baked into.</summary>
public sealed class GPUSkinningAnimation
{
    public string name = string.Empty;
    public int boneCount;
    public GPUSkinningClip[] clips = [];
    public int textureWidth;
    public int textureHeight;

    /// <summary>The animation of a clip table the content tool baked beside <paramref name="texture"/>.</summary>
    public static GPUSkinningAnimation FromTable(string name, BakedClipTable table, Texture? texture)
    {
        var clips = new List<GPUSkinningClip>(table.Clips.Count);
        foreach (var c in table.Clips.OrderBy(c => c.Row))
        {
            clips.Add(new GPUSkinningClip
            {
                name = c.Name,
                length = c.Length,
                // Only looping clips wrap; every other mode holds its last frame.
                wrapMode = c.Wrap is ClipWrapMode.Loop or ClipWrapMode.PingPong ? GPUSkinningWrapMode.Loop : GPUSkinningWrapMode.Once,
                frameCount = c.Frames,
                pixelSegmentation = c.Row,
            });
        }
        return new GPUSkinningAnimation
        {
            name = name,
            boneCount = table.BoneCount,
            clips = clips.ToArray(),
            textureWidth = EngineObject.Alive(texture)?.Width ?? 0,
            textureHeight = EngineObject.Alive(texture)?.Height ?? 0,
        };
    }
}
