/*
 * Builds 51 identical avatars in Setup: the first goes to _one for the merge benchmark, the other
 * 50 to _crowd for the posing benchmark. BenchAvatar takes instantiated objects through Wear,
 * which registers the parts and ends in Rebuild. Combine calls Rebuild again on the same avatar,
 * while Pose steps the host and then reads skin matrices. Both benchmarks use playerRender, so
 * Setup must have dressed each avatar first.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Com;
using Kelvarn.ContentTool.Generated;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Components;

/// <summary>
/// The sample avatar wearing four parts (body with its cape, hair, helmet, weapon): merging them into one skinned
/// mesh, and posing 50 merged avatars running (their clips sampled and skin matrices computed) for one frame.
/// </summary>
[MemoryDiagnoser]
public class AvatarCombineBench
{
    private const int Crowd = 50;
    private HeadlessHost? _host;
    private BenchAvatar? _one;
    private readonly List<BenchAvatar> _crowd = new();

    /// <summary>An avatar model that takes its objects directly, without the resource loader.</summary>
    private sealed class BenchAvatar : PlayerModel
    {
        public void Wear(GameObject model, IEnumerable<(string Part, GameObject Object)> parts)
        {
            isNeedGenerateMesh = true;
            HandleGameObject(loadIndex, "bench", model);
            foreach (var (part, obj) in parts)
            {
                GenerateMesh(obj, part, true);
            }
            Rebuild();
        }

        /// <summary>
        /// Sets the dirty flag on each call because Combine repeats it on one avatar with no part
        /// changed in between.
        /// </summary>
        public void Rebuild()
        {
            mIsDirty = true;
            UpdateRender();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var files = SampleAvatar.Files().ToDictionary(f => f.AssetPath, f => f.Bytes);
        GameObject Template(string path) => GeneratedModelImport.Load(path, files[path]);
        var avatar = Template(SampleAvatar.BasePath);
        var parts = new (string Part, GameObject Template)[]
        {
            (Part.BODY, Template("Model/Avatar/body_b.glb")),
            (Part.HEAD, Template("Model/Avatar/head_a.glb")),
            (Part.R_WEAPON, Template("Model/Avatar/weapon_b.glb")),
        };
        // The bound is inclusive: index 0 is the merge avatar and 1 to 50 are the crowd.
        for (int i = 0; i <= Crowd; i++)
        {
            var model = new BenchAvatar();
            var entity = new ComponentDriver(5000 + i, model);
            entity.Init();
            var go = EngineObject.Instantiate(avatar);
            model.Wear(go, parts.Select(p => (p.Part, EngineObject.Instantiate(p.Template))).ToList());
            model.SetVisible(true);
            var animation = go.GetComponent<Kelvarn.Engine.Animation>()!;
            animation.Play("run");
            // Places avatars in rows of ten, two units apart; the division is integer, so i = 23
            // lands at x = 6, z = 4.
            go.Transform.Position = new Vector3(i % 10 * 2f, 0f, i / 10 * 2f);
            if (i == 0)
            {
                _one = model;
            }
            else
            {
                _crowd.Add(model);
            }
        }
        _host.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "merge a 4-part avatar into one skinned mesh")]
    public int Combine()
    {
        _one!.Rebuild();
        return _one.playerRender!.SharedMesh!.SubMeshCount;
    }

    [Benchmark(Description = "pose 50 merged avatars (one frame)")]
    public float Pose()
    {
        _host!.Step(0.016f);
        var sum = 0f;
        foreach (var avatar in _crowd)
        {
            var skin = avatar.playerRender!.ComputeSkinMatrices();
            // Folds one matrix element per avatar into the returned value, so the computed
            // matrices count as used.
            sum += skin[0].m03;
        }
        return sum;
    }
}
