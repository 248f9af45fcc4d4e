/*
 * Prepares the next scene's streamed objects while the current scene is still in use, then hands
 * them over. LoadSceneConfig reads and checks the chunk file, builds the object array and the
 * chunk lookup, and calls Preload. That places a temporary camera where the player's view should
 * start, classifies the objects against it and loads the visible floors and models. ChangeScene
 * must come after this; it releases the old scene's objects and makes the preloaded ones current.
 * The persistScene flag tells ChangeScene whether there is anything to take over.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The scene change: reading the next scene's chunk file, preloading what a predicted camera sees, swapping it in.</summary>
public sealed partial class ChunkSystem
{
    public const string SCENE_CHUNK_PATH = "config/scene/{0}.bytes";
    private const string FloorPrefix = "map/low/floor";
    private const string ModelPrefix = "map/low/model";

    /// <summary>Reads the next scene's chunk file and preloads its low floor and model objects; a file that cannot be used leaves the scene without streamed objects.</summary>
    public async Task<bool> LoadSceneConfig(string sceneName)
    {
        if (!EngineObject.IsAlive(persist))
        {
            persist = new GameObject("persist");
            EngineObject.DontDestroyOnLoad(persist);
        }

        // Objects preloaded for a scene that was never entered are released here, before their
        // array is replaced.
        ReleasePreload();
        if (!GlobalConstant.NEW_SCENE_CHUNK || (scene != null && scene.name == sceneName))
        {
            return true;
        }

        if (IsPersistent(sceneName))
        {
            persistScene = true;
            return true;
        }

        // Set before the first await, so every early return below leaves ChangeScene clearing the
        // old scene instead of taking over a half-read one. Only a file that passes all checks
        // sets it back to false.
        persistScene = true;
        preload = null;
        // The name becomes part of an asset path, so it is checked first; a slash would point into
        // another folder.
        if (!ManifestNames.IsSafe(sceneName) || sceneName.Contains('/'))
        {
            LogHelper.Error("can not load scene chunk:" + sceneName + " (not a scene name)");
            return true;
        }

        var assetPath = string.Format(CultureInfo.InvariantCulture, SCENE_CHUNK_PATH, sceneName);
        var bytes = await assets.LoadBytes(assetPath);
        if (bytes == null)
        {
            LogHelper.Error("can not load scene chunk:" + sceneName);
            return true;
        }

        ChunkScene read;
        try
        {
            read = ChunkScene.LoadScene(bytes);
        }
        catch (ChunkFormatException e)
        {
            LogHelper.Error("can not load scene chunk:" + sceneName + " (" + e.Message + ")");
            assets.ReleaseAsset(assetPath);
            return true;
        }

        // The parsed scene no longer needs the raw bytes; the catch block above makes the matching
        // release when parsing fails.
        assets.ReleaseAsset(assetPath);
        if (read.tree == null)
        {
            LogHelper.Error("can not load scene chunk:" + sceneName + " (version " + read.head.Version.ToString(CultureInfo.InvariantCulture) + ")");
            return true;
        }

        if (OversizedObject(read) is { } bad)
        {
            LogHelper.Error("can not load scene chunk:" + sceneName + " (object " + bad.ToString(CultureInfo.InvariantCulture) + " covers more chunks than the level)");
            return true;
        }

        persistScene = false;
        ChunkScene.ConvertTree(read);
        preload = read;
        mPreloadGOInfoDict = new Dictionary<SpriteMgr.IntPair, List<SceneObjectEx>>();
        // The array keeps the order of the file's records, because octree nodes refer to their
        // objects by index into it.
        preloadObjects = new SceneObjectEx[read.items.Count];
        for (var i = 0; i < read.items.Count; i++)
        {
            var record = read.items[i];
            var rect = CalcBoundChunkRect(record.center, record.extents);
            var item = new SceneObjectEx(record, rect);
            preloadObjects[i] = item;
            // One SceneObjectEx is listed under each chunk its box covers. A rectangle with x 1, z
            // 2, sizeX 2 and sizeZ 1 puts the same object under (1, 2) and (2, 2), which is why
            // LoadChunk needs the loadedOrInLoadList flag.
            for (var x = rect.x; x < rect.x + rect.sizeX; x++)
            {
                for (var z = rect.z; z < rect.z + rect.sizeZ; z++)
                {
                    var key = new SpriteMgr.IntPair(x, z);
                    if (!mPreloadGOInfoDict.TryGetValue(key, out var list))
                    {
                        list = new List<SceneObjectEx>();
                        mPreloadGOInfoDict[key] = list;
                    }

                    list.Add(item);
                }
            }
        }

        await Preload();
        return true;
    }

    // The first object whose box covers more chunks than the level's tree does: a damaged file, which would
    // otherwise put the object into every one of those chunks.
    private static int? OversizedObject(ChunkScene scene)
    {
        var root = scene.tree!.rootNode!;
        // The root's full size is halved because CalcBoundChunkRect takes extents measured from
        // the centre.
        var level = Cells(CalcBoundChunkRect(root.center, root.size * 0.5f));
        if (level == long.MaxValue)
        {
            // An endless level gives no limit to compare with, so the scene is refused with -1 in
            // place of an object index.
            return -1;
        }
        for (var i = 0; i < scene.items.Count; i++)
        {
            var item = scene.items[i];
            if (Cells(CalcBoundChunkRect(item.center, item.extents)) > Math.Max(1L, level))
            {
                return i;
            }
        }
        return null;
    }

    // A rectangle's chunk count; one whose edges overflowed counts as endless.
    private static long Cells(ChunkRect rect) =>
        rect.sizeX <= 0 || rect.sizeZ <= 0 || rect.x == int.MinValue || rect.z == int.MinValue ? long.MaxValue : (long)rect.sizeX * rect.sizeZ;

    /// <summary>
    /// The hub lists paths, so only the file name without its extension is compared, with case
    /// taken into account.
    /// </summary>
    private static bool IsPersistent(string sceneName)
    {
        foreach (var path in FlowManager.sceneHub.GetPersistentScenes())
        {
            if (Path.GetFileNameWithoutExtension(path) == sceneName)
            {
                return true;
            }
        }

        return false;
    }

    private void ReleasePreload()
    {
        if (preloadObjects == null)
        {
            return;
        }

        foreach (var item in preloadObjects)
        {
            // Forced, so instances go at once without the parking wait.
            Destroy(item, true);
        }

        preloadObjects = null;
    }

    public Task<bool> Preload()
    {
        if (preload == null)
        {
            return Task.FromResult(false);
        }

        // The player's map position stands for the place where the next scene will be entered.
        var info = LoginManager.Instance.playerInfo;
        return Preload(info.mapX, info.mapY, info.mapZ);
    }

    public async Task<bool> Preload(float posX, float posY, float posZ)
    {
        if (preload == null || preloadObjects == null)
        {
            return false;
        }

        // ApplyFrustum only refills an array that exists, so the later streaming passes reuse the
        // six planes allocated here.
        planes = new Plane[6];
        var row = FlowManager.sceneHub.GetSceneData().sceneConfig;
        PredictCamera(row, posX, posY, posZ, out var position, out var rotation, out var fov);
        var follow = new GameObject("followCamera");
        EngineObject.DontDestroyOnLoad(follow);
        follow.Transform.SetPositionAndRotation(position, rotation);
        var camera = follow.AddComponent<Camera>();
        camera.FieldOfView = 58f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 4000f;
        camera.CullingMask = 0;
        // The camera draws nothing: it is disabled and its culling mask is empty. It exists only
        // to supply matrices and pixel sizes.
        camera.Enabled = false;
        // The frustum planes use this projection with the predicted field of view, while Cull
        // measures screen size with the camera's own projection. A zero screen height falls back
        // to an aspect of 1.
        projectMatrix = Matrix4x4.Perspective(fov, Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f, 0.3f, 1000f);
        viewMatrix = camera.WorldToCameraMatrix;
        worldProjectionMatrix = projectMatrix * viewMatrix;
        Geometry.CalculateFrustumPlanes(worldProjectionMatrix, planes);
        // The predicted pose becomes the reference for IsDataDirty, so the real camera starts a
        // new pass only once it differs enough from the prediction.
        cameraLastPosition = position;
        cameraLastForward = rotation * Vector3.Forward;
        mChunkLoadCamera = camera;
        // Cull caches its matrix by frame number, not by camera. Resetting the number here and
        // again in the finally block keeps one camera's matrix from being used for another within
        // the same frame.
        mMeasureFrame = -1;
        try
        {
            ClassifyPreload();
            await InstantiateVisible();
        }
        finally
        {
            EngineObject.DestroyImmediate(follow);
            // Step does nothing without a live camera, so streaming waits until SetChunkLoadParams
            // supplies the real one.
            mChunkLoadCamera = null;
            mMeasureFrame = -1;
            frustumUpdateTime = Time.TimeSinceLevelLoad;
        }

        return true;
    }

    /// <summary>
    /// The camera the scene row prescribes: "cameraParameter" [yaw, pitch, height, fov] and the focus height
    /// ("cameraFocusPos" second value) above the player.
    /// </summary>
    public static void PredictCamera(FlxMap row, float posX, float posY, float posZ, out Vector3 position, out Quaternion rotation, out float fov)
    {
        var parameter = row["cameraParameter"].AsVector;
        var focusPos = row["cameraFocusPos"].AsVector;
        // A short or missing vector falls back value by value: yaw 0, pitch 45, height 10, field
        // of view 60 and focus height 0.
        float c = parameter.Length > 0 ? parameter[0].AsFloat : 0f;
        float d = parameter.Length > 1 ? parameter[1].AsFloat : 45f;
        float b = parameter.Length > 2 ? parameter[2].AsFloat : 10f;
        fov = parameter.Length > 3 ? parameter[3].AsFloat : 60f;
        float a = focusPos.Length > 1 ? focusPos[1].AsFloat : 0f;
        PredictCamera(c, d, b, a, posX, posY, posZ, out position, out rotation);
    }

    public static void PredictCamera(float yaw, float pitch, float height, float focusHeight, float posX, float posY, float posZ,
        out Vector3 position, out Quaternion rotation)
    {
        const float Deg = MathF.PI / 180f;
        var focus = new Vector3(posX, posY + focusHeight, posZ);
        var tanPitch = MathF.Tan(pitch * Deg);
        // The horizontal distance that makes the camera look down at the given pitch. With yaw 0,
        // pitch 45 and height 10, back is 10 and the angle is -90 degrees, so the camera stands 10
        // above the focus and 10 behind it on z. A pitch near zero would divide by almost nothing,
        // so the camera is then put straight above the focus.
        var back = MathF.Abs(tanPitch) < 1e-6f ? 0f : height / tanPitch;
        position = new Vector3(posX + MathF.Cos((yaw - 90f) * Deg) * back, posY + focusHeight + height, posZ + MathF.Sin((yaw - 90f) * Deg) * back);
        var forward = focus - position;
        // A zero height puts the camera on the focus itself, which leaves no direction to look in;
        // the rotation is then the identity.
        forward = forward.Magnitude < 1e-5f ? Vector3.Zero : forward.Normalized;
        rotation = forward == Vector3.Zero ? Quaternion.Identity : Quaternion.LookRotation(forward, Vector3.Up);
    }

    /// <summary>
    /// Runs in one go what RunStage spreads over frames as its Octree and Object stages, since
    /// nothing is gained by a frame budget during a scene change.
    /// </summary>
    private void ClassifyPreload()
    {
        var objects = preloadObjects!;
        foreach (var node in preload!.flattree)
        {
            node.processed = false;
        }

        foreach (var item in objects)
        {
            item.type = (int)item.quality > mQuality ? IntersectResult.Out : IntersectResult.Partial;
        }

        foreach (var node in preload.flattree)
        {
            // A node wholly inside or outside has already settled its whole subtree, so its
            // descendants are skipped.
            if (!node.processed)
            {
                TraceNode(objects, node);
            }
        }

        foreach (var item in objects)
        {
            if (item.type != IntersectResult.Out)
            {
                Cull(item, item.bounds);
            }

            // Objects still Partial lie in nodes that cross the frustum's edge, so each needs a
            // test of its own box.
            if (item.type == IntersectResult.Partial && (int)item.quality <= mQuality && !BoundFrustum.intersects(planes!, item.bounds))
            {
                item.type = IntersectResult.Out;
            }
        }
    }

    private async Task InstantiateVisible()
    {
        var loads = new List<Task<GameObject?>>();
        var downloading = false;
        foreach (var item in preloadObjects!)
        {
            // The quality is checked again because a node wholly inside the frustum marks its
            // objects In whatever their quality.
            if ((int)item.quality > mQuality || !(NeedLoad(item, FloorPrefix) || NeedLoad(item, ModelPrefix)))
            {
                continue;
            }

            if (!downloading && assets.IsMissing(item.objects.prefab))
            {
                downloading = true;
                // Sent with 0 once, at the first missing prefab, and with 1 after all loads have
                // ended, so listeners get a matched pair, or neither when nothing is missing.
                EngineObject.Alive(GlobalContext.eventDispatcher)?.Execute(KvEventType.OnSceneDownloading, 0L);
            }

            // Loads are started together and awaited below. Instantiate logs a failed asset load
            // and returns null, so one bad prefab does not stop the rest.
            loads.Add(Instantiate(item));
        }

        await Task.WhenAll(loads);
        if (downloading)
        {
            EngineObject.Alive(GlobalContext.eventDispatcher)?.Execute(KvEventType.OnSceneDownloading, 1L);
        }
    }

    /// <summary>
    /// True for an object that is visible, not yet loaded or loading, and large enough in either
    /// direction. With the default limits, one 0.08 of the screen high and 0.2 wide passes on its
    /// width, as 0.2 is over 0.185. A null parent skips the path filter.
    /// </summary>
    public bool NeedLoad(SceneObjectEx item, string? parent)
    {
        if (item.isloading || item.type == IntersectResult.Out || item.instance != null
            || (parent != null && !item.objects.parent.StartsWith(parent, StringComparison.Ordinal)))
        {
            return false;
        }

        if (item.cull < Time.FrameCount)
        {
            Cull(item, item.bounds);
        }

        return item.ratioHeight >= heightPixRatio || item.ratioWidth >= widthPixRatio;
    }

    /// <summary>
    /// The preload counterpart of Load: the instance stays out of sight under persist, which
    /// survives the scene change, until ChangeScene has ApplyObject place it. Only the asset call
    /// is guarded, and a failure leaves the instance null so that streaming can try again.
    /// </summary>
    public async Task<GameObject?> Instantiate(SceneObjectEx item)
    {
        item.isloading = true;
        stats.loadsStarted++;
        GameObject? go = null;
        try
        {
            go = await assets.Instantiate(item.objects.prefab, GlobalConstant.InVisiblePosition, Quaternion.Identity);
        }
        catch (Exception e)
        {
            LogHelper.Error(e);
        }

        item.instance = go;
        if (go != null)
        {
            stats.loaded++;
            if (EngineObject.IsAlive(persist))
            {
                go.Transform.SetParent(persist!.Transform, true);
            }

            EngineObject.Alive(GlobalContext.eventDispatcher)?.Execute(KvEventType.OnSceneChunkGOLoaded, go);
        }

        item.isloading = false;
        return go;
    }

    /// <summary>Swaps the read next scene in, or runs the new scene without streamed objects when it has none.</summary>
    public void ChangeScene()
    {
        if (persistScene)
        {
            // Clear must run while sceneObjects still holds the old array; after the swap it would
            // release the preloaded instances instead.
            Clear();
            scene = null;
            sceneObjects = null;
            mChunkGOInfoDict = new Dictionary<SpriteMgr.IntPair, List<SceneObjectEx>>();
        }
        else if (preload != null)
        {
            Clear();
            // Set before ApplyObject runs, because GetParent looks for parents in the engine scene
            // named by this field.
            scene = preload;
            sceneObjects = preloadObjects;
            mChunkGOInfoDict = mPreloadGOInfoDict;
            mPreloadGOInfoDict = new Dictionary<SpriteMgr.IntPair, List<SceneObjectEx>>();
            foreach (var item in sceneObjects!)
            {
                if (item.instance != null)
                {
                    ApplyObject(item);
                }
            }

            preload = null;
            preloadObjects = null;
        }

        // Preload has already classified the objects, so the stages start at ObjectSync, and the
        // octree is not walked until the camera has moved or turned enough.
        octreeIndex = objectIndex = syncIndex = refreshIndex = 0;
        state = QueryState.ObjectSync;
    }

    public void ApplyObject(SceneObjectEx item)
    {
        if (item.instance == null)
        {
            return;
        }

        var t = item.instance.Transform;
        var parent = GetParent(item.objects.parent);
        // Unlike Place, this sets the parent even when none was found, so the instance leaves
        // persist either way.
        t.SetParent(parent, true);
        t.SetPositionAndRotation(item.objects.pos, item.objects.rotation);
        t.LocalScale = item.objects.scale;
        // ApplyLight uses this as its position in the light list, so it has to start from zero.
        item.light = 0;
        ApplyLight(item, item.objects, item.instance);
    }
}
