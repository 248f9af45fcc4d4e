/*
 * Turns a baked clip table into the run-time animation data of a crowd model. FromTable builds the
 * bones, links children to parents, then converts the clips in texture row order, calling Frames
 * to unpack each clip's flat pose array into one pose per exposed bone and frame. The number of
 * exposed bones sets the stride of that array, so the bones must be read before the clips.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The baked animation of one crowd model: its bones, its clips and the size of the texture they were baked into.</summary>
public sealed class GPUSkinningAnimation
{
    public string name = string.Empty;
    public int boneCount;
    public int rootBoneIndex;
    public GPUSkinningBone[] bones = [];
    public GPUSkinningClip[] clips = [];
    public int textureWidth;
    public int textureHeight;

    /// <summary>The animation of a clip table the content tool baked beside <paramref name="texture"/>.</summary>
    public static GPUSkinningAnimation FromTable(string name, BakedClipTable table, Texture? texture)
    {
        var bones = new GPUSkinningBone[table.Bones.Count];
        for (var b = 0; b < bones.Length; b++)
        {
            var record = table.Bones[b];
            var bind = Matrix4x4.Identity;
            for (var i = 0; i < 16; i++)
            {
                // The sixteen values are stored row by row: element 7 goes to row 1, column 3.
                bind[i / 4, i % 4] = record.Bindpose[i];
            }
            bones[b] = new GPUSkinningBone { name = record.Name, parentBoneIndex = record.Parent, bindpose = bind, isExposed = record.Exposed };
        }
        for (var b = 0; b < bones.Length; b++)
        {
            // Needs a second pass, as a child may stand anywhere in the table: parents -1, 0, 0
            // give bone 0 the children 1 and 2.
            bones[b].childrenBonesIndices = Enumerable.Range(0, bones.Length).Where(c => bones[c].parentBoneIndex == b).ToArray();
        }
        var exposed = bones.Count(b => b.isExposed);
        var clips = new List<GPUSkinningClip>(table.Clips.Count);
        // Clip indices follow the texture rows, not the order of the table.
        foreach (var c in table.Clips.OrderBy(c => c.Row))
        {
            clips.Add(new GPUSkinningClip
            {
                frames = Frames(c, exposed),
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
            rootBoneIndex = table.RootBone,
            bones = bones,
            clips = clips.ToArray(),
            textureWidth = EngineObject.Alive(texture)?.Width ?? 0,
            textureHeight = EngineObject.Alive(texture)?.Height ?? 0,
        };
    }

    private static GPUSkinningFrame[] Frames(in BakedClipTable.Entry clip, int exposed)
    {
        var frames = new GPUSkinningFrame[clip.Frames];
        var poses = clip.Poses;
        for (var f = 0; f < frames.Length; f++)
        {
            // A clip without poses still gets all its frames, each with an empty pose list.
            var frame = new GPUSkinningFrame { bonePoses = new BonePose[poses == null ? 0 : exposed] };
            for (var e = 0; e < frame.bonePoses.Length; e++)
            {
                // Poses lie frame by frame, then bone by bone: with 3 exposed bones, frame 2, bone
                // 1 is record 2 * 3 + 1 = 7. Each record is read as position, rotation, then
                // scale.
                var at = (f * exposed + e) * BakedClipTable.PoseFloats;
                frame.bonePoses[e] = new BonePose
                {
                    localPosition = new Vector3(poses![at], poses[at + 1], poses[at + 2]),
                    localRotation = new Quaternion(poses[at + 3], poses[at + 4], poses[at + 5], poses[at + 6]),
                    localScale = new Vector3(poses[at + 7], poses[at + 8], poses[at + 9]),
                };
            }
            frames[f] = frame;
        }
        return frames;
    }
}
