using Kelvarn.Engine;
using Kelvarn.Engine.Content;
using SharpGLTF.Schema2;
using Num = System.Numerics;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// A model's animations as clips: translation, rotation and scale channels become position, rotation and scale
/// curves by the bone's path under the model's main object. Linear keys are kept, step keys hold until the next,
/// cubic splines are sampled at the clip's rate. An animation's extras may give "wrap" (a wrap-mode name) and "rate".
/// </summary>
public static class GltfClips
{
    // How far before the next key a held step value gives way.
    private const float StepEdge = 1e-4f;

    /// <summary>Clip names by animation: its own name while unique, else "clip_" and its index.</summary>
    public static string[] Names(ModelRoot model)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return model.LogicalAnimations
            .Select((a, i) => !string.IsNullOrEmpty(a.Name) && seen.Add(a.Name) ? a.Name : "clip_" + i)
            .ToArray();
    }

    /// <summary>Each template object's path below the main object ("a/b/c"), by its glTF node.</summary>
    public static Dictionary<int, string> Paths(TemplateGraph graph, Dictionary<int, int> indexOf)
    {
        var paths = new Dictionary<int, string>();
        foreach (var (logical, index) in indexOf)
        {
            var parts = new List<string>();
            for (var i = index; i > 0; i = graph.Nodes[i].Parent)
            {
                parts.Add(graph.Nodes[i].Name);
            }
            parts.Reverse();
            paths[logical] = string.Join('/', parts);
        }
        return paths;
    }

    public static AnimationClip? ToClip(SharpGLTF.Schema2.Animation animation, string name, Dictionary<int, string> paths, ReferenceScope refs)
    {
        if (!ClipChecks.LengthOk(animation.Duration, name, refs))
        {
            return null;
        }
        var extras = animation.Extras;
        var clip = new AnimationClip(name)
        {
            Length = animation.Duration,
            FrameRate = extras?["rate"] is { } rate ? rate.GetValue<float>() : 30f,
            WrapMode = ClipChecks.Wrap(extras?["wrap"]?.GetValue<string>(), name, refs),
        };
        foreach (var channel in animation.Channels)
        {
            if (channel.TargetNode is not { } node || !paths.TryGetValue(node.LogicalIndex, out var path))
            {
                continue;
            }
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    clip.Curves.Add(Curve(path, ClipProperty.Position, channel.GetTranslationSampler(), clip.FrameRate,
                        v => { var p = GltfFrame.Point(v); return new Vector4(p.x, p.y, p.z, 0f); }));
                    break;
                case PropertyPath.rotation:
                    clip.Curves.Add(Curve(path, ClipProperty.Rotation, channel.GetRotationSampler(), clip.FrameRate,
                        q => { var r = GltfFrame.Rotation(Num.Quaternion.Normalize(q)); return new Vector4(r.x, r.y, r.z, r.w); }));
                    break;
                case PropertyPath.scale:
                    clip.Curves.Add(Curve(path, ClipProperty.Scale, channel.GetScaleSampler(), clip.FrameRate,
                        v => new Vector4(v.X, v.Y, v.Z, 0f)));
                    break;
            }
        }
        return clip;
    }

    private static ClipCurve Curve<T>(string path, ClipProperty property, IAnimationSampler<T> sampler, float rate, Func<T, Vector4> convert)
    {
        var curve = new ClipCurve(path, property);
        switch (sampler.InterpolationMode)
        {
            case AnimationInterpolationMode.STEP:
                var keys = sampler.GetLinearKeys().ToList();
                for (var i = 0; i < keys.Count; i++)
                {
                    curve.Keys.Add((keys[i].Key, convert(keys[i].Value)));
                    if (i + 1 < keys.Count && keys[i + 1].Key - StepEdge > keys[i].Key)
                    {
                        curve.Keys.Add((keys[i + 1].Key - StepEdge, convert(keys[i].Value)));
                    }
                }
                break;
            case AnimationInterpolationMode.CUBICSPLINE:
                var times = sampler.GetCubicKeys().Select(k => k.Key).ToList();
                var curveSampler = sampler.CreateCurveSampler(true);
                var step = 1f / Math.Max(rate, 1f);
                for (var t = times[0]; t < times[^1]; t += step)
                {
                    curve.Keys.Add((t, convert(curveSampler.GetPoint(t))));
                }
                curve.Keys.Add((times[^1], convert(curveSampler.GetPoint(times[^1]))));
                break;
            default:
                foreach (var (time, value) in sampler.GetLinearKeys())
                {
                    curve.Keys.Add((time, convert(value)));
                }
                break;
        }
        return curve;
    }
}
