/*
 * Tracks the scene's reflectors and decides each late frame whether the reflection is drawn. Init
 * collects the tagged objects and listens for loaded scene chunks, which may add more. OnLateLoop
 * then drops destroyed reflectors, sets mEnabled by the view's distance to them, and renders. One
 * reflector, mReflectionGO, supplies the mirror plane, while the lists serve the distance test.
 * Clear frees the camera and texture and forgets the reflectors.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Effect;

/// <summary>
/// A mirror image of the scene across the horizontal plane of a reflector (an object tagged "Reflector"), drawn
/// into a texture every late frame while the view is near a reflector and published to all shaders as
/// "_ReflectionEffectTex". Never at the lowest quality.
/// </summary>
public partial class ReflectionEffect
{
    public const float AUTO_ENABLE_DIST = 20f;
    public const float AUTO_DISABLE_DIST = 40f;
    public const string ReflectorTag = GameLayers.ReflectorTag;
    public const string GlobalTextureName = "_ReflectionEffectTex";
    public const string CameraName = "reflection_camera";
    public const string RenderTextureName = "ReflectionEffect RT";

    public float REFLECTION_SCALE = 0.6f;
    protected GameObject? mReflectionGO;
    protected RenderTexture? mRenderTexture;
    protected GameObject? mReflectionCamera;
    protected Camera? mMainCamera;
    protected bool mEnabled;
    protected bool isRegEvent;
    /// <summary>
    /// This list and the next two run in parallel: index i means the same reflector in each, so
    /// entries must be added and removed together.
    /// </summary>
    protected readonly List<MeshRenderer> mReflectorRenderers = new();
    protected readonly List<bool> mReflectorsEnableFlags = new();
    protected readonly List<Bounds> mReflectorBounds = new();
    protected Vector3 mScreenCenterPos;
    public float RFLECTION_PLANE_OFFSET = 0.1f;

    /// <summary>
    /// Kept in a field so that Register and UnRegister are given the same delegate.
    /// </summary>
    private readonly ParamsDelegate mOnChunkLoaded;

    public ReflectionEffect() => mOnChunkLoaded = OnSceneChunkGOLoaded;

    public bool enabled => mEnabled;

    public RenderTexture? renderTexture => mRenderTexture;

    public Camera? reflectionCamera => mReflectionCamera != null ? mReflectionCamera.GetComponent<Camera>() : null;

    public GameObject? reflector => mReflectionGO;

    public int reflectorCount => mReflectorRenderers.Count;

    public IReadOnlyList<bool> reflectorFlags => mReflectorsEnableFlags;

    /// <summary>The application's view camera; none while it is disabled.</summary>
    public Camera? ViewCamera => GlobalContext.viewCamera;

    public void Init()
    {
        GetAllReflectorMeshRenderers();
        CheckReflectionGO();
        // The guard keeps a repeated Init from registering the handler twice.
        if (!isRegEvent)
        {
            isRegEvent = true;
            EventDispatcher.Instance.Register(KvEventType.OnSceneChunkGOLoaded, mOnChunkLoaded);
        }
    }

    public void Uninit()
    {
        Clear();
        EventDispatcher.Instance.UnRegister(KvEventType.OnSceneChunkGOLoaded, mOnChunkLoaded);
    }

    /// <summary>
    /// Also empties the reflector lists, so automatic enabling has nothing to test until a
    /// reflector is collected again by Init, a chunk event or EnableRlectionTex(true).
    /// </summary>
    public void Clear()
    {
        DestroyCamera();
        DestroyRenderTexture();
        mEnabled = false;
        mReflectorRenderers.Clear();
        mReflectorsEnableFlags.Clear();
        mReflectorBounds.Clear();
        mReflectionGO = null;
    }

    public void OnLateLoop()
    {
        // The order matters: destroyed reflectors must be gone before the distance test, and its
        // outcome decides whether this frame is rendered.
        CheckReflectorsValidation();
        UpdateAutoEnable();
        RenderReflectionTex();
    }

    /// <summary>
    /// Switching on succeeds only if there is a reflector; otherwise it ends in Clear, just like
    /// switching off. The choice is not lasting, as UpdateAutoEnable may set mEnabled again in the
    /// next late loop.
    /// </summary>
    public void EnableRlectionTex(bool enable)
    {
        mEnabled = enable;
        if (enable)
        {
            CheckReflectionGO();
        }
        if (mReflectionGO == null)
        {
            mEnabled = false;
        }
        if (!(mEnabled && mReflectionGO != null))
        {
            Clear();
        }
    }

    public void ChangeOffset(float offset) => RFLECTION_PLANE_OFFSET = offset;

    /// <summary>
    /// Keeps the present texture if its size still fits, so calling this without a size change
    /// costs little.
    /// </summary>
    public void UpdateRenderTexture() => CreateRenderTexture();

    /// <summary>
    /// Drops the main camera reference too, so that the next render picks up the current
    /// GlobalContext.mainCamera and rebuilds from it.
    /// </summary>
    public void UpdateCamera()
    {
        DestroyCamera();
        DestroyRenderTexture();
        mMainCamera = null;
    }

    private void GetAllReflectorMeshRenderers()
    {
        mReflectorRenderers.Clear();
        mReflectorsEnableFlags.Clear();
        mReflectorBounds.Clear();
        foreach (var go in FindReflectors())
        {
            ProcessReflectorGO(go);
        }
    }

    private void ProcessReflectorGO(GameObject go)
    {
        var renderer = go.GetComponent<MeshRenderer>();
        // An object may come from both the tag search and a chunk event, so a renderer already
        // listed is skipped.
        if (renderer == null || mReflectorRenderers.Contains(renderer))
        {
            return;
        }
        mReflectorRenderers.Add(renderer);
        mReflectorsEnableFlags.Add(false);
        mReflectorBounds.Add(RecalculateBounds(renderer));
    }

    /// <summary>
    /// Computes a world-space box from the transformed vertices, or takes the renderer's own bounds
    /// when there is no mesh or no vertex. It runs once, when the reflector is added.
    /// </summary>
    private static Bounds RecalculateBounds(MeshRenderer renderer)
    {
        var filter = renderer.GetComponent<MeshFilter>();
        var mesh = filter != null ? filter.SharedMesh : null;
        if (mesh == null || mesh.Vertices is not { Length: > 0 } vertices)
        {
            return renderer.Bounds;
        }
        var matrix = renderer.Transform.LocalToWorldMatrix;
        var first = matrix.MultiplyPoint(vertices[0]);
        // Starting at the first vertex keeps the world origin out of the box; a default box would
        // stretch to include it.
        var bounds = new Bounds(first, Vector3.Zero);
        for (var i = 1; i < vertices.Length; i++)
        {
            bounds.Encapsulate(matrix.MultiplyPoint(vertices[i]));
        }
        return bounds;
    }

    private void OnSceneChunkGOLoaded(params object[] args)
    {
        // Only the loaded object itself is tested for the tag, not its children.
        if (args.Length > 0 && args[0] is GameObject go && go != null && Tags.IsDefined(ReflectorTag) && go.CompareTag(ReflectorTag))
        {
            ProcessReflectorGO(go);
            CheckReflectionGO();
        }
    }

    /// <summary>
    /// Keeps the current reflector while it is valid. Otherwise it searches the list from the
    /// newest entry back, or the scene by tag if the list is empty. If nothing valid turns up,
    /// mReflectionGO stays as it was.
    /// </summary>
    private void CheckReflectionGO()
    {
        if (IsReflectionGOValid(mReflectionGO))
        {
            return;
        }
        GameObject? candidate = null;
        if (mReflectorRenderers.Count > 0)
        {
            for (var i = mReflectorRenderers.Count - 1; i >= 0 && candidate == null; i--)
            {
                var r = mReflectorRenderers[i];
                if (r != null && IsReflectionGOValid(r.GameObject))
                {
                    candidate = r.GameObject;
                }
            }
            if (candidate == null && mReflectorRenderers[0] != null)
            {
                candidate = mReflectorRenderers[0].GameObject;
            }
        }
        else
        {
            candidate = FindReflectors().FirstOrDefault();
            if (candidate != null)
            {
                ProcessReflectorGO(candidate);
            }
        }
        if (IsReflectionGOValid(candidate))
        {
            mReflectionGO = candidate;
        }
    }

    // A scene that never defined the tag has no reflectors.
    private static GameObject[] FindReflectors() => Tags.IsDefined(ReflectorTag) ? GameObject.FindAllWithTag(ReflectorTag) : [];

    /// <summary>
    /// An object moved to InVisiblePosition counts as hidden even though it is still active.
    /// </summary>
    private static bool IsReflectionGOValid(GameObject? go) =>
        go != null && go.ActiveSelf && go.Transform.Position != GlobalConstant.InVisiblePosition;

    private void CheckReflectorsValidation()
    {
        // Runs backwards so that a removal does not shift entries still to be checked.
        for (var i = mReflectorRenderers.Count - 1; i >= 0; i--)
        {
            if (mReflectorRenderers[i] == null)
            {
                mReflectorRenderers.RemoveAt(i);
                mReflectorsEnableFlags.RemoveAt(i);
                mReflectorBounds.RemoveAt(i);
            }
        }
    }

    private void UpdateAutoEnable()
    {
        if (EffectPerform.Quality() == QualityType.Low)
        {
            mEnabled = false;
            return;
        }
        var view = ViewCamera;
        // With nothing to measure, mEnabled keeps its earlier value.
        if (mReflectionGO == null || view == null || mReflectorRenderers.Count == 0)
        {
            return;
        }
        var viewPos = view.Transform.Position;
        mScreenCenterPos = new Vector3(Screen.Width / 2, Screen.Height / 2, 0f);
        var ray = view.ScreenPointToRay(mScreenCenterPos);
        // Stops at the first reflector that is on, so the flags after it keep their values from an
        // earlier frame. Only when the whole list is off does mEnabled become false.
        for (var i = 0; i < mReflectorRenderers.Count; i++)
        {
            var d = ReflectionMath.GetViewDistToReflector(viewPos, mReflectorBounds[i], ray);
            // The previous flag goes in with the distance, so the answer can depend on whether the
            // reflector was already on.
            var on = ReflectionMath.CheckEnable(mReflectorsEnableFlags[i], d);
            mReflectorsEnableFlags[i] = on;
            if (on)
            {
                mEnabled = true;
                return;
            }
        }
        mEnabled = false;
    }
}
