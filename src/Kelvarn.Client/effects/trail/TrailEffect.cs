using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>
/// Afterimages of a character: at a fixed interval the current pose of its skinned renderers is baked into static
/// meshes drawn with the ghost material, each removed after the persist time. Its owner calls <see cref="Loop"/>
/// every frame and <see cref="OnDestroy"/> at the end.
/// </summary>
public sealed class TrailEffect
{
    public const string GhostMaterialPath = "Material/ghost_trail.mat";
    public const string GhostLayer = "Ignore Projector";

    /// <summary>One afterimage: a static copy of each renderer's pose where it stood.</summary>
    public sealed class GhostModel
    {
        public readonly List<GameObject> subMeshList = new();
        public float startTime;

        public GhostModel(EntityMaterialInfo materialInfo)
        {
            startTime = Time.FrameTime;
            var layer = Layers.NameToLayer(GhostLayer);
            foreach (var info in materialInfo.rendererInfoList ?? [])
            {
                var renderer = info.renderer;
                if (renderer == null)
                {
                    continue;
                }
                var mesh = new Mesh(renderer.GameObject.Name + "(ghost)");
                if (renderer is SkinnedMeshRenderer skinned)
                {
                    skinned.BakeMesh(mesh);
                }
                var go = new GameObject(renderer.GameObject.Name + "(ghost)");
                go.Transform.SetPositionAndRotation(renderer.Transform.Position, renderer.Transform.Rotation);
                go.Transform.LocalScale = renderer.Transform.LocalScale;
                if (layer >= 0)
                {
                    go.Layer = layer;
                }
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                subMeshList.Add(go);
                LoadMaterial(go);
            }
        }

        private static void LoadMaterial(GameObject go)
        {
            if (ghostMaterialLoader != null)
            {
                ghostMaterialLoader(GhostMaterialPath, m => AddRenderer(go, m));
            }
            else if (ResourceHelper.resLoader != null)
            {
                _ = ResourceHelper.LoadResourceAsync<Material>(GhostMaterialPath, m => AddRenderer(go, m));
            }
        }

        // A material that fails to load leaves the ghost without a renderer: invisible.
        private static void AddRenderer(GameObject go, Material? material)
        {
            if (go == null || material == null)
            {
                return;
            }
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        public void Destroy()
        {
            foreach (var go in subMeshList)
            {
                if (go != null)
                {
                    EngineObject.Destroy(go);
                }
            }
            subMeshList.Clear();
        }
    }

    /// <summary>Loads the ghost material and calls back on the main thread (tests and demos hand one in); null uses the resource loader.</summary>
    public static Action<string, Action<Material?>>? ghostMaterialLoader;

    private float mPersistTime;
    private float mIntervalTime;
    private readonly EntityMaterialInfo materialInfo;
    private readonly List<GhostModel> mGhostModelList = new();
    private float mLastGhostTime;
    private bool mIsActive;
    private bool mIsPlaying;

    public TrailEffect(float intervalTime, float persistTime, EntityMaterialInfo materialInfo)
    {
        mIntervalTime = intervalTime;
        mPersistTime = persistTime;
        mIsActive = true;
        mIsPlaying = true;
        mLastGhostTime = Time.FrameTime - intervalTime;
        this.materialInfo = new EntityMaterialInfo { rendererInfoList = new List<RendererInfo>(materialInfo.rendererInfoList ?? []) };
        Loop();
    }

    public bool IsPlaying => mIsPlaying;

    public bool IsActive
    {
        set => mIsActive = value;
    }

    public IReadOnlyList<GhostModel> ghosts => mGhostModelList;

    public void SetParams(float intervalTime, float persistTime)
    {
        mIntervalTime = intervalTime;
        mPersistTime = persistTime;
    }

    public void Loop()
    {
        if (!mIsPlaying)
        {
            return;
        }
        var now = Time.FrameTime;
        if (mIsActive && now - mLastGhostTime > mIntervalTime)
        {
            mGhostModelList.Add(new GhostModel(materialInfo));
            mLastGhostTime = now;
        }
        for (var i = mGhostModelList.Count - 1; i >= 0; i--)
        {
            if (now - mGhostModelList[i].startTime > mPersistTime)
            {
                mGhostModelList[i].Destroy();
                mGhostModelList.RemoveAt(i);
            }
        }
        if (!mIsActive && mGhostModelList.Count == 0)
        {
            mIsPlaying = false;
        }
    }

    public void OnDestroy()
    {
        foreach (var ghost in mGhostModelList)
        {
            ghost.Destroy();
        }
        mGhostModelList.Clear();
        mIsActive = false;
        mIsPlaying = false;
    }
}
