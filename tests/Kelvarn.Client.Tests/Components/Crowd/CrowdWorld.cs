using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;
using Kelvarn.Client.Tests;

namespace Kelvarn.Client.Tests.Components.Crowd;

/// <summary>
/// A headless host with the crowd layers named, a main camera looking down +z from the origin, the tween
/// manager and the crowd renderer; puts the globals back on dispose.
/// </summary>
internal sealed class CrowdWorld : IDisposable
{
    public const int EntityLayer = 22;
    public const int RtLayer = 24;

    private readonly ComponentWorld w = new(frameDelta: 0.1f);
    private readonly ICrowdSkinning? mCrowd = CrowdSkinning.manager;
    private readonly ISkinManager? mHubDraw = SceneManager.skinDraw;

    public CrowdWorld()
    {
        Layers.Define(EntityLayer, "Entity");
        Layers.Define(RtLayer, "ModelRT");
        Camera = MakeCamera("main", Vector3.Zero);
        Skin = SkinManager.Instance;
    }

    public HeadlessHost Host => w.Host;

    public LogCapture Log => w.Log;

    public FakeResLoader Loader => w.Loader;

    public Camera Camera { get; }

    public SkinManager Skin { get; }

    public static Camera MakeCamera(string name, Vector3 at)
    {
        var go = new GameObject(name) { Tag = Tags.MainCamera };
        go.Transform.Position = at;
        return go.AddComponent<Camera>();
    }

    /// <summary>A crowd model: a root with the marker, a box mesh and clips "run" (loop, 1 s, 30 frames from row 0) and "die" (once, 1 s, 20 frames from row 30).</summary>
    public static GameObject Model(string name)
    {
        var mesh = new Mesh(name + "_mesh") { Vertices = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0f, 2f, 0.5f)] };
        mesh.SetIndices([0, 1, 2]);
        mesh.RecalculateBounds();
        var go = new GameObject(name);
        var marker = go.AddComponent<SkinComponent>();
        marker.mesh = mesh;
        marker.material = new Material("Kelvarn/CrowdBaked") { Name = name + "_mat" };
        marker.texture = new Texture2D(6, 50, TextureFormat.RGBAHalf);
        marker.textureRawData = name + "_tex";
        marker.anim = new GPUSkinningAnimation
        {
            name = name,
            boneCount = 2,
            textureWidth = 6,
            textureHeight = 50,
            clips =
            [
                new GPUSkinningClip { name = "run", length = 1f, wrapMode = GPUSkinningWrapMode.Loop, frameCount = 30, pixelSegmentation = 0 },
                new GPUSkinningClip { name = "die", length = 1f, wrapMode = GPUSkinningWrapMode.Once, frameCount = 20, pixelSegmentation = 30 },
            ],
        };
        return go;
    }

    /// <summary>A model object of an entity, placed at <paramref name="at"/> and registered on the "Entity" layer.</summary>
    public SkinObject Register(long id, int model, Vector3 at, GameObject? template = null)
    {
        var go = template ?? Model("m" + model);
        go.Transform.Position = at;
        return Skin.Register(id, model, go, EntityLayer)!;
    }

    public void Dispose()
    {
        EngineObject.Destroy(Skin.GameObject);
        Host.Step();
        CrowdSkinning.manager = mCrowd;
        SceneManager.skinDraw = mHubDraw;
        SkinManager.LimitMax = Graphics.MaxInstances;
        w.Dispose();
    }
}
