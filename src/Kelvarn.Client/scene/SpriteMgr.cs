/*
 * Streams static scene objects in and out as the camera's view point moves from chunk to chunk. In
 * each enabled frame OnLoop finds the centre chunk, and a change of centre makes
 * UpdateChunkLoading queue or unload objects. UpdateGOLoading then starts a limited number of
 * loads, and UpdateCameraDepthGO sets the camera's depth flag from what is visible. LoadSceneGO
 * and the chunk methods end in DitherFade, whose finish callback hides or destroys unloaded
 * objects. OnInit must run before any fade, and streaming needs a camera transform from
 * SetChunkLoadParams.
 */
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The older streamer of the static scene, by 16-unit chunks around the point the camera looks at. The hub never
/// creates it; its scene read stops at naming "scene/{0}", so its object lists stay empty unless filled directly.
/// </summary>
public sealed partial class SpriteMgr : BaseMgr
{
    public const string CAMERA_GO_NAME = "Main Camera";
    public const string HIGH_GO_PREFIX = "map/high";
    public const string MID_GO_PREFIX = "map/mid";
    public const string LOW_GO_PREFIX = "map/low";
    public const int CHUNK_SIZE = 16;
    /// <summary>
    /// Limits the loads started in one frame and also sets how far back a failed load is put in the
    /// queue.
    /// </summary>
    public const int MAX_LOAD_COUNT_PER_FRAME = 10;
    public const float DITHER_FADE_TIME = 1f;
    public const int DEPTH_GO_UPDATE_INTERVAL = 10;
    /// <summary>
    /// One divided by CHUNK_SIZE; the two must change together.
    /// </summary>
    private const float ChunkScale = 0.0625f;

    /// <summary>
    /// Objects by chunk. The same record may stand under several chunks: loadedOrInLoadList and the
    /// overlap test in UnloadChunk allow for that.
    /// </summary>
    public readonly Dictionary<IntPair, List<SceneGOInfoExt>> mChunkGOInfoDict = new();
    /// <summary>
    /// Objects that belong to no chunk: they are queued by quality alone and are not touched by
    /// UnloadChunk.
    /// </summary>
    public readonly List<SceneGOInfoExt> mBaseGOInfos = new();
    public readonly List<IntPair> mLoadedChunks = new();
    public readonly Dictionary<string, GameObject?> mParentGODic = new(StringComparer.Ordinal);
    /// <summary>
    /// The load queue. An entry stays in it while its template is being loaded, and mLoading tells
    /// such entries from waiting ones.
    /// </summary>
    public readonly List<SceneGOInfoExt> mSceneGOLoadList = new();
    public readonly List<string> mSceneGOCreated = new();
    public readonly List<SceneGOInfoExt> mDepthSceneGOs = new();
    /// <summary>
    /// None until a centre has been worked out, so the first real position counts as a move.
    /// </summary>
    public IntPair mCenterChunkPos = IntPair.None;
    public readonly ChunkLoadParams mChunkLoadParams = new();
    public Camera? mChunkLoadCamera;
    /// <summary>
    /// Running fades by object path, at most one for each path.
    /// </summary>
    public readonly Dictionary<string, BaseTween> mDitherTweens = new(StringComparer.Ordinal);
    public bool mEnabled;
    public bool mIsDone;
    public bool mEnableChunkLoad;
    public float mLastRecodTime;
    /// <summary>
    /// Highest quality number that may load. It stays -1 until LoadSceneDistConfig or a quality
    /// event sets it.
    /// </summary>
    public int mQuality = -1;
    /// <summary>
    /// False hides an unloaded object for quick reuse; true destroys it, so coming back means
    /// loading it again.
    /// </summary>
    public bool mDestroyWhenUnload = false;
    /// <summary>
    /// The area wanted now. It is set before chunks are unloaded, because UnloadChunk tests objects
    /// against it.
    /// </summary>
    public ChunkRect mChunkRectNeedLoad;
    public ChunkRect mChunkRectLoaded;
    private ParamsDelegate? mDelegateDisableKeywordDither;
    private ParamsDelegate? mDelegateOnDitherFadeOutFinish;
    private ParamsDelegate? mDelegateOnDitherFadeInFinish;
    public int mDepthGOLastUpdateFrame;
    public bool mIsLoadRangeChanged;
    public bool mIsHideMainCameraChilds;
    public readonly List<GameObject> mCameraChildSceneGoList = new();
    private readonly OneDelegate<long> mOnQuality;
    private readonly HashSet<SceneGOInfoExt> mLoading = new();

    /// <summary>The template loader; the resource loader by default.</summary>
    public Func<string, Task<GameObject?>> loadTemplate = path => ResourceHelper.LoadGoNoInstanceAsync(path);

    public SpriteMgr(SceneManager? owner)
        : base(owner, nameof(SpriteMgr))
    {
        // Kept in a field so that OnUninit unregisters the very delegate that OnInit registered.
        mOnQuality = OnQualityyChange;
    }

    public static IntPair WorldPosToChunkPos(Vector3 pos) => ChunkGrid.WorldPosToChunkPos(pos, ChunkScale);

    /// <summary>
    /// Takes the full size and hands on half of it: a size of 32 is passed as 16.
    /// </summary>
    public static ChunkRect CalcBoundChunkRect(Vector3 center, Vector3 size) => ChunkGrid.CalcBoundChunkRect(center, size * 0.5f, ChunkScale);

    public static bool IsNeighbourChunkPos(IntPair a, IntPair b) => ChunkGrid.IsNeighbourChunkPos(a, b);

    public void GetCurrentChunks(IntPair centerPos, IntPair lastCenterPos, out List<IntPair> chunksNeedLoad, out List<IntPair> chunksNeedUnload, out ChunkRect chunkRect)
    {
        chunksNeedLoad = new List<IntPair>();
        chunksNeedUnload = new List<IntPair>();
        chunkRect = ChunkGrid.GetCurrentChunks(centerPos, lastCenterPos, mChunkLoadParams.loadRange, mIsLoadRangeChanged, mLoadedChunks, chunksNeedLoad, chunksNeedUnload);
        // The range change is used up here, so a later UpdateChunkLoading no longer sees it.
        mIsLoadRangeChanged = false;
    }

    /// <summary>
    /// Lists the chunks around the centre by load range alone, without looking at what is already
    /// loaded.
    /// </summary>
    public void GetCurrentChunks(IntPair centerChunkPos, out List<IntPair> chunks, out ChunkRect chunkRect)
    {
        chunks = new List<IntPair>();
        ChunkGrid.RingOrder(centerChunkPos, mChunkLoadParams.loadRange, chunks);
        chunkRect = ChunkGrid.SquareAround(centerChunkPos, mChunkLoadParams.loadRange);
    }

    public override void OnInit()
    {
        EventDispatcher.Instance.Register(KvEventType.OnQualityyChange, mOnQuality);
        mDelegateDisableKeywordDither = args =>
        {
            if (args is { Length: > 0 } && args[0] is Material material)
            {
                material.DisableKeyword("DITHER");
            }
        };
        // These callbacks must exist before the first DitherFade, which hands them to the tween
        // without a null check.
        mDelegateOnDitherFadeOutFinish = OnDitherFadeOutFinish;
        mDelegateOnDitherFadeInFinish = OnDitherFadeInFinish;
    }

    public override void OnUninit()
    {
        // Goes through GlobalContext rather than Instance, so a dispatcher that is already gone is
        // simply skipped.
        EngineObject.Alive(GlobalContext.eventDispatcher)?.UnRegister(KvEventType.OnQualityyChange, mOnQuality);
        Clear();
    }

    public override void OnLoop()
    {
        // With NEW_SCENE_CHUNK on, this streamer stays idle even when enabled.
        if (GlobalConstant.NEW_SCENE_CHUNK || !mEnabled)
        {
            return;
        }

        // The centre comes first, so objects queued by a move can start loading in the same frame.
        UpdateCenterChunkPos();
        UpdateGOLoading();
        UpdateCameraDepthGO();
    }

    /// <summary>
    /// Stops the streaming steps of OnLoop during a scene change, until OnAfter turns them on
    /// again.
    /// </summary>
    public override void OnBefore() => mEnabled = false;

    public override void OnAfter()
    {
        mEnabled = true;
        // Clear leaves the fade and created-path records alone; they are emptied here, once the
        // scene has changed.
        mDitherTweens.Clear();
        mSceneGOCreated.Clear();
        AddSceneDepthGOToList();
    }

    public void UpdateCenterChunkPos()
    {
        var t = mChunkLoadParams.cameraTransform;
        if (t == null)
        {
            return;
        }

        // The centre is the point viewDist ahead of the camera, not the camera itself. From z 0,
        // looking along +z with viewDist 40, the point is z 40, or 40 * 0.0625 = 2.5 chunks.
        var center = WorldPosToChunkPos(t.Position + t.Forward * mChunkLoadParams.viewDist);
        if (center != mCenterChunkPos)
        {
            var last = mCenterChunkPos;
            // Stored before the update, which reads the new centre from the field and gets only
            // the old one as its argument.
            mCenterChunkPos = center;
            UpdateChunkLoading(last);
        }
    }

    public void OnCenterChunkPosChanged(IntPair lastCenter) => UpdateChunkLoading(lastCenter);

    public void UpdateChunkLoading(IntPair lastCenter)
    {
        foreach (var info in mBaseGOInfos)
        {
            // No queued mark is checked, so an object still loading can be added twice.
            // LoadSceneGO then finds the second entry's object in place and only shows it.
            if (info.go == null && (int)info.quality <= mQuality)
            {
                mSceneGOLoadList.Add(info);
            }
        }

        // Without chunk loading only the base objects above are streamed.
        if (!mEnableChunkLoad)
        {
            return;
        }

        // Borrowed from the pool and given back below, so nothing may hold on to them after this
        // method.
        var load = ListPool<IntPair>.Get();
        var unload = ListPool<IntPair>.Get();
        mChunkRectNeedLoad = ChunkGrid.GetCurrentChunks(mCenterChunkPos, lastCenter, mChunkLoadParams.loadRange, mIsLoadRangeChanged, mLoadedChunks, load, unload);
        mIsLoadRangeChanged = false;
        // Unloading comes first, when mChunkRectNeedLoad already describes the new area, so
        // objects that reach into it are spared.
        foreach (var chunk in unload)
        {
            UnloadChunk(chunk);
        }

        foreach (var chunk in load)
        {
            LoadChunk(chunk);
        }

        ListPool<IntPair>.Release(load);
        ListPool<IntPair>.Release(unload);
    }

    public void LoadChunk(IntPair chunk)
    {
        // A chunk without objects is not recorded as loaded.
        if (!mChunkGOInfoDict.TryGetValue(chunk, out var list))
        {
            return;
        }

        foreach (var info in list)
        {
            // With mQuality 1 an object of quality 2 is skipped and one of quality 1 passes.
            // Objects already taken through another chunk are skipped too.
            if ((int)info.quality > mQuality || info.loadedOrInLoadList)
            {
                continue;
            }

            // An object still showing, for instance one whose fade-out has not ended, only needs a
            // fade-in. A hidden or missing one goes through the queue.
            if (info.go != null && info.go.ActiveInHierarchy)
            {
                DitherFade(info, DitherFadeType.FadeIn, false);
            }
            else
            {
                mSceneGOLoadList.Add(info);
            }

            // Set for queued objects as well as visible ones, so another chunk listing the same
            // record does not queue it again.
            info.loadedOrInLoadList = true;
        }

        mLoadedChunks.Add(chunk);
    }

    public void UnloadChunk(IntPair chunk)
    {
        if (!mChunkGOInfoDict.TryGetValue(chunk, out var list))
        {
            return;
        }

        foreach (var info in list)
        {
            // An object that spans chunks stays, with its mark, as long as any part of its
            // rectangle touches the wanted area.
            if (info.chunkRect.Overlap(mChunkRectNeedLoad))
            {
                continue;
            }

            // Without a live object there is nothing to fade, and only the mark is cleared.
            if (info.go != null && info.loadedOrInLoadList)
            {
                DitherFade(info, DitherFadeType.FadeOut, false);
            }

            info.loadedOrInLoadList = false;
            if (info.useCameraDepth)
            {
                // Takes the object out of the visibility checks that decide the camera's depth
                // flag.
                mDepthSceneGOs.Remove(info);
            }
        }

        mLoadedChunks.Remove(chunk);
    }

    public void UpdateGOLoading()
    {
        // At a low frame rate no new loads start; the queue is kept for a later frame.
        if (EngineObject.Alive(GlobalContext.performManager)?.IsLowFps() ?? false)
        {
            return;
        }

        var started = 0;
        for (var i = 0; i < mSceneGOLoadList.Count && started < MAX_LOAD_COUNT_PER_FRAME; i++)
        {
            var info = mSceneGOLoadList[i];
            // Entries in flight are passed over without counting towards the frame's limit.
            if (mLoading.Contains(info))
            {
                continue;
            }

            started++;
            var before = mSceneGOLoadList.Count;
            LoadSceneGO(info);
            // LoadSceneGO can finish before it returns and remove its entry. With A and B queued,
            // removing A moves B to index 0, so the index steps back to reach B.
            if (mSceneGOLoadList.Count < before)
            {
                i--;
            }
        }

        // Reported once, when the queue runs empty with at least one chunk loaded; Clear or a
        // quality change allows it again.
        if (mLoadedChunks.Count > 0 && mSceneGOLoadList.Count == 0 && !mIsDone)
        {
            LogHelper.Info("SpriteMgr :: scene load up ! use " + (Time.RealtimeSinceStartup - mLastRecodTime));
            mIsDone = true;
        }
    }

    /// <summary>
    /// Runs within the caller up to the await and finishes later if the template is not ready. The
    /// caller cannot wait for it, so progress shows only in the queue and mLoading.
    /// </summary>
    public async void LoadSceneGO(SceneGOInfoExt info)
    {
        var isCameraChild = info.goPath.Contains(CAMERA_GO_NAME, StringComparison.Ordinal);
        // The object already exists, hidden by an earlier unload or queued twice, so it is shown
        // again without loading a template.
        if (info.go != null)
        {
            info.go.SetActive(!(isCameraChild && mIsHideMainCameraChilds));
            mSceneGOLoadList.Remove(info);
            DitherFade(info, DitherFadeType.FadeIn, false);
            if (info.useCameraDepth && !mDepthSceneGOs.Contains(info))
            {
                mDepthSceneGOs.Add(info);
            }

            return;
        }

        // "map/mid/tree" splits into parent "map/mid" and name "tree". A path without a slash has
        // no parent and is dropped below with the warning.
        var split = info.goPath.LastIndexOf('/');
        var parentPath = split < 0 ? string.Empty : info.goPath[..split];
        var objectName = split < 0 ? info.goPath : info.goPath[(split + 1)..];
        // Found parents are cached by path; a cached entry that compares equal to null is searched
        // for again.
        if (!mParentGODic.TryGetValue(parentPath, out var parent) || parent == null)
        {
            parent = parentPath.Length == 0 ? null : GameObject.Find(parentPath);
            if (parent != null)
            {
                mParentGODic[parentPath] = parent;
            }
        }

        if (parent == null)
        {
            LogHelper.Warning("SpriteMgr: parent can't find go " + info.goPath);
            // Dropped rather than retried, since the parent was searched for just now.
            mSceneGOLoadList.Remove(info);
            return;
        }

        // From here until the load ends, UpdateGOLoading leaves this entry alone.
        mLoading.Add(info);
        GameObject? template;
        try
        {
            template = await loadTemplate(info.info.prefab ?? string.Empty);
        }
        finally
        {
            // Runs on an exception too; otherwise the entry, still queued, would be passed over
            // from then on.
            mLoading.Remove(info);
        }

        if (template == null)
        {
            mSceneGOLoadList.Remove(info);
            // A failed load moves back so it does not hold up the head of the queue. With 25
            // others waiting it goes to index 10, with 3 others to index 3, the end.
            mSceneGOLoadList.Insert(Math.Min(mSceneGOLoadList.Count, MAX_LOAD_COUNT_PER_FRAME), info);
            return;
        }

        var go = EngineObject.Instantiate(template);
        mSceneGOCreated.Add(info.goPath);
        go.Name = objectName;
        go.Transform.SetParent(parent.Transform, true);
        if (isCameraChild)
        {
            // Objects under the camera get a reset transform; the position, rotation and scale in
            // the config are used only for the others.
            CommonHelper.ResetTransform(go.Transform, true);
            go.SetActive(!mIsHideMainCameraChilds);
            // Remembered so that SetCameraChildsActive can switch it later.
            mCameraChildSceneGoList.Add(go);
        }
        else
        {
            go.Transform.Position = MathHelper.ToVector3(info.info.pos);
            go.Transform.Rotation = Quaternion.Euler(MathHelper.ToVector3(info.info.rot));
            go.Transform.LocalScale = MathHelper.ToVector3(info.info.scale);
        }

        mSceneGOLoadList.Remove(info);
        info.go = go;
        // Must come before the depth check, because this call is what sets useCameraDepth from the
        // materials.
        CollectRenderers(info, go);
        if (info.useCameraDepth && !mDepthSceneGOs.Contains(info))
        {
            mDepthSceneGOs.Add(info);
        }

        DitherFade(info, DitherFadeType.FadeIn, false);
    }

    /// <summary>
    /// Gathers what later steps need from the new object: its renderers, the materials with a
    /// dither property, and whether a shader asks for camera depth. It also hands out the lightmap
    /// entries.
    /// </summary>
    private static void CollectRenderers(SceneGOInfoExt info, GameObject go)
    {
        var lights = info.info.lights ?? Array.Empty<string>();
        var next = 0;
        foreach (var renderer in go.GetComponentsInChildren<Renderer>(false))
        {
            // Entries go to mesh renderers in the order they are found. With a mesh, another kind
            // and a mesh, two entries go to the first and third; further meshes get none.
            if (renderer is MeshRenderer mesh && next < lights.Length)
            {
                ApplyLightEntry(mesh, lights[next++]);
            }

            foreach (var material in renderer.SharedMaterials)
            {
                if (material == null)
                {
                    continue;
                }

                if (string.Equals(ShaderTag(material, "UseCameraDepth"), "true", StringComparison.OrdinalIgnoreCase))
                {
                    info.useCameraDepth = true;
                }

                if (material.HasProperty("_Dither"))
                {
                    info.materials.Add(material);
                }
            }

            info.renderers.Add(renderer);
        }
    }

    private static string ShaderTag(Material material, string tag) => EngineObject.Alive(material.Shader)?.GetTag(tag) ?? string.Empty;

    /// <summary>
    /// Reads index, scale x, scale y, offset x and offset y, separated by bars. "3|0.5|0.5|0.25|0"
    /// gives index 3 and the vector (0.5, 0.5, 0.25, 0).
    /// </summary>
    private static void ApplyLightEntry(MeshRenderer renderer, string entry)
    {
        var parts = entry.Split('|');
        var style = System.Globalization.NumberStyles.Float;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        // An entry that is too short or not numeric leaves the renderer unchanged; parts after the
        // fifth are ignored. The invariant culture keeps the dot as decimal sign on every system.
        if (parts.Length < 5 || !int.TryParse(parts[0], culture, out var index)
            || !float.TryParse(parts[1], style, culture, out var sx) || !float.TryParse(parts[2], style, culture, out var sy)
            || !float.TryParse(parts[3], style, culture, out var ox) || !float.TryParse(parts[4], style, culture, out var oy))
        {
            return;
        }

        renderer.LightmapIndex = index;
        renderer.LightmapScaleOffset = new Vector4(sx, sy, ox, oy);
    }

    /// <summary>A fade carries no visual transition: it ends on the next tween step.</summary>
    public void DitherFade(SceneGOInfoExt info, DitherFadeType type, bool ignoreCurVal)
    {
        if (info.go == null)
        {
            return;
        }

        // The earlier fade is ended first, so an old fade-out cannot hide an object that is coming
        // back.
        if (mDitherTweens.Remove(info.goPath, out var running))
        {
            running.Destroy();
        }

        var tweens = TweenManager.Instance;
        if (tweens.CreateTween(TweenType.Parallel) is not ComposeTween parallel || tweens.CreateTween(TweenType.Sequence) is not ComposeTween sequence)
        {
            return;
        }

        sequence.AppendInterval(0f);
        // The record travels as the callback's argument, so one shared delegate for each direction
        // serves all objects.
        sequence.AppendCallback(type == DitherFadeType.FadeIn ? mDelegateOnDitherFadeInFinish! : mDelegateOnDitherFadeOutFinish!, new object[] { info });
        parallel.Append(sequence);
        // Recorded before it is started, so the finish callback finds an entry to remove however
        // soon it runs.
        mDitherTweens[info.goPath] = parallel;
        tweens.ExecuteTween(parallel);
    }

    private void OnDitherFadeInFinish(object[]? args)
    {
        if (args is { Length: > 0 } && args[0] is SceneGOInfoExt info)
        {
            mDitherTweens.Remove(info.goPath);
        }
    }

    private void OnDitherFadeOutFinish(object[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not SceneGOInfoExt info)
        {
            return;
        }

        mDitherTweens.Remove(info.goPath);
        if (info.go == null)
        {
            return;
        }

        // Destroying also clears go, so the next LoadChunk queues a real load. Hiding keeps go,
        // and LoadSceneGO then only has to show it.
        if (mDestroyWhenUnload)
        {
            mCameraChildSceneGoList.Remove(info.go);
            EngineObject.Destroy(info.go);
            info.go = null;
        }
        else
        {
            info.go.SetActive(false);
        }
    }

    public void UpdateCameraDepthGO()
    {
        // Checked at most once in ten frames: after a check in frame 100 the next can come in
        // frame 110.
        if (GlobalContext.mainCamera == null || Time.FrameCount - mDepthGOLastUpdateFrame < DEPTH_GO_UPDATE_INTERVAL)
        {
            return;
        }

        mDepthGOLastUpdateFrame = Time.FrameCount;
        var visible = false;
        foreach (var info in mDepthSceneGOs)
        {
            foreach (var renderer in info.renderers)
            {
                // The alive test comes first, so visibility is not read from a destroyed renderer.
                visible |= EngineObject.IsAlive(renderer) && renderer.IsVisible;
            }
        }

        var camera = GlobalContext.mainCamera;
        if (camera == null)
        {
            return;
        }
        // Only the depth bit changes; other modes set on the camera stay.
        camera.DepthTextureMode = visible ? camera.DepthTextureMode | DepthTextureMode.Depth : camera.DepthTextureMode & ~DepthTextureMode.Depth;
    }

    public void AddSceneDepthGOToList()
    {
        var map = GameObject.Find("map");
        if (map == null)
        {
            return;
        }

        // One record stands for the scene's own objects under "map". It has an empty path and no
        // go, and serves only the depth check.
        var record = new SceneGOInfoExt(new SceneGoInfo(), string.Empty, QualityType.Low, new ChunkRect(0, 0, 0, 0));
        foreach (var renderer in map.GetComponentsInChildren<Renderer>(false))
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (material != null && string.Equals(ShaderTag(material, "UseCameraDepth"), "true", StringComparison.OrdinalIgnoreCase))
                {
                    record.renderers.Add(renderer);
                    // One matching material is enough, so a renderer is listed once.
                    break;
                }
            }
        }

        if (record.renderers.Count > 0)
        {
            record.useCameraDepth = true;
            mDepthSceneGOs.Add(record);
        }
    }

    public void LoadSceneConfig(string sceneName) => LoadSceneDistConfig(sceneName);

    /// <summary>Names the scene's object list "scene/{0}" and reads nothing from it.</summary>
    public void LoadSceneDistConfig(string sceneName)
    {
        // Destroys the previous scene's streamed objects and empties its lists before the new
        // settings are read.
        Clear();
        // Falls back to High when there is no performance manager.
        mQuality = EngineObject.Alive(GlobalContext.performManager)?.GetQualityInSetting() ?? (int)QualityType.High;
        var row = EngineObject.Alive(sceneMgr)?.GetSceneData().sceneConfig ?? default;
        mEnableChunkLoad = row["enableChunkLoad"].AsBool;
        _ = "scene/" + sceneName;
    }

    public void SetChunkLoadParams(Transform? cameraTransform, float viewDist, int loadRange)
    {
        // A null transform leaves the camera from an earlier call in place.
        if (cameraTransform != null)
        {
            mChunkLoadCamera = cameraTransform.GameObject.GetComponent<Camera>();
        }

        // Joined with the old value, so a second call that changes nothing does not wipe out a
        // range change still waiting for the next chunk pass.
        mIsLoadRangeChanged |= mChunkLoadParams.Set(cameraTransform, viewDist, loadRange);
    }

    public void SetCameraChildsActive(bool active)
    {
        // Kept as well as applied, so camera children loaded later start in the same state.
        mIsHideMainCameraChilds = !active;
        foreach (var go in mCameraChildSceneGoList)
        {
            if (go != null)
            {
                go.SetActive(active);
            }
        }
    }

    public Camera? GetChunkLoadCamera() => mChunkLoadCamera;

    public void OnQualityyChange(long quality)
    {
        if (quality == mQuality)
        {
            return;
        }

        mQuality = (int)quality;
        // With no chunk recorded as loaded, the pass below looks at the area afresh under the new
        // quality limit.
        mLoadedChunks.Clear();
        mSceneGOLoadList.Clear();
        mIsDone = false;
        UpdateChunkLoading(IntPair.None);
        LogHelper.Info("SpriteMgr : scene start load");
        // Start time for the duration that UpdateGOLoading logs when the queue runs empty.
        mLastRecodTime = Time.RealtimeSinceStartup;
    }

    public void DestroyGOsInInfo()
    {
        foreach (var info in mBaseGOInfos)
        {
            DestroyNow(info);
        }

        foreach (var list in mChunkGOInfoDict.Values)
        {
            foreach (var info in list)
            {
                DestroyNow(info);
            }
        }
    }

    /// <summary>
    /// Clears go after destroying, so a record listed under several chunks is handled once and
    /// later visits do nothing.
    /// </summary>
    private static void DestroyNow(SceneGOInfoExt info)
    {
        if (info.go != null)
        {
            EngineObject.DestroyImmediate(info.go);
            info.go = null;
        }
    }

    public void Clear()
    {
        // Must come before the lists are emptied, because the objects are reached through them.
        DestroyGOsInInfo();
        mBaseGOInfos.Clear();
        mChunkGOInfoDict.Clear();
        mParentGODic.Clear();
        mLoadedChunks.Clear();
        mSceneGOLoadList.Clear();
        mDepthSceneGOs.Clear();
        // Makes the next real centre count as a move, which starts a new pass. The quality, the
        // load parameters and the enabled flag are kept.
        mCenterChunkPos = IntPair.None;
        mChunkRectLoaded = new ChunkRect(0, 0, 0, 0);
        mIsDone = false;
        mIsHideMainCameraChilds = false;
        mCameraChildSceneGoList.Clear();
        mChunkLoadCamera = null;
    }
}
