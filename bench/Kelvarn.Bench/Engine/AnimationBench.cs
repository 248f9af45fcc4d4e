/*
 * Builds 100 characters in Setup, each with its own bone chain, skinned mesh and output mesh,
 * while all share the same two clips. Sample steps the host, which advances and blends the
 * animations; Skin steps nothing and bakes each mesh from the pose the bones last had. The two
 * costs are thus measured apart. The lists _skins and _baked run in parallel, so index i must mean
 * the same character in both.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Engine;

/// <summary>One frame of 100 characters: each with a 20-bone chain cross-fading two looping clips, then CPU skinning of a 600-vertex mesh.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private const int Characters = 100;
    private const int BonesPerCharacter = 20;
    private HeadlessHost? _host;
    private readonly List<SkinnedMeshRenderer> _skins = new();
    private readonly List<Mesh> _baked = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var idle = Clip("idle", 0.2f);
        var run = Clip("run", 0.6f);
        for (var c = 0; c < Characters; c++)
        {
            var root = new GameObject("character" + c);
            var bones = new Transform[BonesPerCharacter];
            var parent = root.Transform;
            for (var b = 0; b < BonesPerCharacter; b++)
            {
                var bone = new GameObject("b" + b);
                bone.Transform.SetParent(parent, false);
                bone.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
                bones[b] = bone.Transform;
                parent = bone.Transform;
            }

            var player = root.AddComponent<Animation>();
            // The scene has no camera, so animation must not depend on a character being visible.
            player.CullingType = AnimationCullingType.AlwaysAnimate;
            player.AddClip(idle, "idle");
            player.AddClip(run, "run");
            player.Play("idle");
            // A fade of 1000 seconds lasts 62,500 steps of 0.016, so both clips keep contributing
            // instead of the blend soon ending in run alone.
            player.CrossFade("run", 1000f);
            var skin = root.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = Body(bones);
            skin.Bones = bones;
            _skins.Add(skin);
            _baked.Add(new Mesh("baked"));
        }

        _host.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "sample 100 characters (one frame)")]
    public void Sample() => _host!.Step(0.016f);

    [Benchmark(Description = "skin 100 characters on the CPU")]
    public void Skin()
    {
        for (var i = 0; i < _skins.Count; i++)
        {
            _skins[i].BakeMesh(_baked[i]);
        }
    }

    private static AnimationClip Clip(string name, float angle)
    {
        var clip = new AnimationClip(name) { Length = 1f, WrapMode = ClipWrapMode.Loop };
        var path = string.Empty;
        for (var b = 0; b < BonesPerCharacter; b++)
        {
            // Grows the path along the chain, so b = 2 gives b0/b1/b2; it must match the names and
            // nesting built in Setup for the curve to find its bone.
            path = b == 0 ? "b0" : path + "/b" + b;
            var curve = new ClipCurve(path, ClipProperty.Rotation);
            for (var k = 0; k <= 10; k++)
            {
                // The angle is in radians and 57.3 converts it to degrees, so 0.2 swings up to
                // about 11.5 degrees.
                var q = Quaternion.Euler(0, 0, MathF.Sin(k * 0.6f) * angle * 57.3f);
                curve.Keys.Add((k * 0.1f, new Vector4(q.x, q.y, q.z, q.w)));
            }

            clip.Curves.Add(curve);
        }

        return clip;
    }

    private static Mesh Body(Transform[] bones)
    {
        var count = 600;
        var vertices = new Vector3[count];
        var weights = new BoneWeight[count];
        for (var v = 0; v < count; v++)
        {
            // Integer division gives each bone 30 consecutive vertices: 0 to 29 go to bone 0, 30
            // to 59 to bone 1.
            var b = v * BonesPerCharacter / count;
            vertices[v] = new Vector3(MathF.Cos(v), b * 0.1f, MathF.Sin(v));
            // The second influence is the next bone; at bone 19 the clamp names it twice, and the
            // weights still add up to 1.
            weights[v] = new BoneWeight { boneIndex0 = b, weight0 = 0.7f, boneIndex1 = Math.Min(b + 1, BonesPerCharacter - 1), weight1 = 0.3f };
        }

        var mesh = new Mesh("body") { Vertices = vertices, BoneWeights = weights, Normals = vertices };
        // Captures the bones where they stand now, so this must run before the first step moves
        // them from rest.
        mesh.BindPoses = bones.Select(t => t.WorldToLocalMatrix).ToArray();
        return mesh;
    }
}
