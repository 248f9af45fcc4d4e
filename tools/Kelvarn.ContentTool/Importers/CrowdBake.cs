using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// Bakes a skinned model's clips for crowds drawn without a skeleton: every frame of every clip (at the clip's
/// rate, ends included) becomes a texture row whose texels hold, per bone, the first three rows of the skin
/// matrix (bone matrix under the model's main object times bind pose), as half floats; a clip table says where
/// each clip's rows start. The table also keeps the bones and, per frame, the poses of the exposed ones (the
/// hanging points models look for), so a crowd instance can place objects on them.
/// </summary>
public static class CrowdBake
{
    /// <summary>Bones an instance gets joint objects for: the head, back and hand points effects and titles hang on.</summary>
    public static readonly IReadOnlySet<string> ExposedBones = new HashSet<string>(StringComparer.Ordinal)
    {
        "Bip001 Head", "Bip001 Spine", "Bip001 L Hand", "Bip001 R Hand",
    };

    public static string TextureName(string stem) => stem + ".crowd";

    public static string TableName(string stem) => stem + ".crowd.clips";

    /// <summary>Adds the texture and its table; <paramref name="bones"/> are graph indices in bind-pose order.</summary>
    public static void Add(BundleWriter writer, string assetName, string stem, TemplateGraph graph, int[] bones, Matrix4x4[] bindPoses, IReadOnlyList<AnimationClip> clips)
    {
        var (width, height, texels, table) = Bake(graph, bones, bindPoses, clips);
        var (records, root) = Records(graph, bones, bindPoses);
        writer.Add(assetName, TextureName(stem), AssetKind.Texture, TextureCodec.WriteRawHalf(FilterMode.Point, TextureWrapMode.Clamp, width, height, texels));
        writer.Add(assetName, TableName(stem), AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(BakedClipTable.Write(bones.Length, table, records, root)), deflate: true);
    }

    /// <summary>The bone records in bind-pose order, and the index of the first bone whose parent is no bone.</summary>
    public static (List<BakedClipTable.Bone> Records, int Root) Records(TemplateGraph graph, int[] bones, Matrix4x4[] bindPoses)
    {
        var records = new List<BakedClipTable.Bone>(bones.Length);
        var root = -1;
        for (var b = 0; b < bones.Length; b++)
        {
            var node = graph.Nodes[bones[b]];
            var parent = Array.IndexOf(bones, node.Parent);
            if (parent < 0 && root < 0)
            {
                root = b;
            }
            var bind = b < bindPoses.Length ? bindPoses[b] : Matrix4x4.Identity;
            var values = new float[16];
            for (var i = 0; i < 16; i++)
            {
                values[i] = bind[i / 4, i % 4];
            }
            records.Add(new BakedClipTable.Bone(node.Name, parent, values, ExposedBones.Contains(node.Name)));
        }
        return (records, Math.Max(root, 0));
    }

    public static (int Width, int Height, float[] Texels, List<BakedClipTable.Entry> Table) Bake(
        TemplateGraph graph, int[] bones, Matrix4x4[] bindPoses, IReadOnlyList<AnimationClip> clips)
    {
        var count = graph.Nodes.Count;
        var byPath = new Dictionary<string, int>(StringComparer.Ordinal) { [string.Empty] = 0 };
        var paths = new string[count];
        paths[0] = string.Empty;
        for (var i = 1; i < count; i++)
        {
            var parent = graph.Nodes[i].Parent;
            paths[i] = parent <= 0 ? graph.Nodes[i].Name : paths[parent] + "/" + graph.Nodes[i].Name;
            byPath.TryAdd(paths[i], i);
        }

        var exposed = bones.Select((node, b) => (node, b)).Where(x => ExposedBones.Contains(graph.Nodes[x.node].Name)).Select(x => x.b).ToArray();
        var table = new List<BakedClipTable.Entry>();
        var rows = 0;
        foreach (var clip in clips)
        {
            var rate = clip.FrameRate > 0f ? clip.FrameRate : 30f;
            var frames = Math.Max(1, (int)MathF.Round(clip.Length * rate)) + 1;
            table.Add(new BakedClipTable.Entry(clip.Name, rows, frames, rate, clip.Length, clip.WrapMode,
                exposed.Length > 0 ? new float[frames * exposed.Length * BakedClipTable.PoseFloats] : null));
            rows += frames;
        }

        var width = bones.Length * 3;
        var texels = new float[width * rows * 4];
        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        var scales = new Vector3[count];
        var world = new Matrix4x4[count];
        for (var c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            var entry = table[c];
            for (var f = 0; f < entry.Frames; f++)
            {
                for (var i = 0; i < count; i++)
                {
                    positions[i] = graph.Nodes[i].LocalPosition;
                    rotations[i] = graph.Nodes[i].LocalRotation;
                    scales[i] = graph.Nodes[i].LocalScale;
                }
                var time = Math.Min(f / entry.Rate, clip.Length);
                foreach (var curve in clip.Curves)
                {
                    if (!byPath.TryGetValue(curve.Path, out var node))
                    {
                        continue;
                    }
                    var v = curve.Evaluate(time);
                    switch (curve.Property)
                    {
                        case ClipProperty.Position:
                            positions[node] = new Vector3(v.x, v.y, v.z);
                            break;
                        case ClipProperty.Rotation:
                            rotations[node] = Quaternion.Normalize(new Quaternion(v.x, v.y, v.z, v.w));
                            break;
                        case ClipProperty.Scale:
                            scales[node] = new Vector3(v.x, v.y, v.z);
                            break;
                    }
                }
                // Parents come before their children in a graph.
                for (var i = 0; i < count; i++)
                {
                    var local = Matrix4x4.TRS(positions[i], rotations[i], scales[i]);
                    world[i] = graph.Nodes[i].Parent < 0 ? local : world[graph.Nodes[i].Parent] * local;
                }
                var row = entry.Row + f;
                for (var e = 0; e < exposed.Length; e++)
                {
                    var b = exposed[e];
                    var skin = world[bones[b]] * (b < bindPoses.Length ? bindPoses[b] : Matrix4x4.Identity);
                    var at = (f * exposed.Length + e) * BakedClipTable.PoseFloats;
                    var t = skin.GetColumn(3);
                    var q = skin.Rotation;
                    var sc = skin.LossyScale;
                    float[] pose = [t.x, t.y, t.z, q.x, q.y, q.z, q.w, sc.x, sc.y, sc.z];
                    pose.CopyTo(entry.Poses!, at);
                }
                for (var b = 0; b < bones.Length; b++)
                {
                    var skin = world[bones[b]] * (b < bindPoses.Length ? bindPoses[b] : Matrix4x4.Identity);
                    for (var r = 0; r < 3; r++)
                    {
                        var at = ((row * width) + b * 3 + r) * 4;
                        texels[at] = skin[r, 0];
                        texels[at + 1] = skin[r, 1];
                        texels[at + 2] = skin[r, 2];
                        texels[at + 3] = skin[r, 3];
                    }
                }
            }
        }
        return (width, rows, texels, table);
    }
}
