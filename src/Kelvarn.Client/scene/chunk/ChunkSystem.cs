/*
 * Each frame Step runs two cooperating paths over the same SceneObjectEx array. The chunk path
 * follows the point ahead of the camera: a new centre chunk makes LoadChunk and UnloadChunk edit a
 * queue that UpdateGOLoading drains. The view path is a state machine in RunStage that goes from
 * Octree through Object and ObjectSync to Finished, and restarts when the camera has moved enough.
 * Both end in Load, ShowObject or Destroy, and the flags on each object keep them from loading it
 * twice. Before Step does anything, Enabled must be set, SetChunkLoadParams must supply a camera
 * and ChangeScene a scene.
 */
using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Streams the current scene's static world around the camera by 32-unit chunks: an incremental octree and
/// frustum pass classifies the objects, screen size decides what loads, shows and unloads, and every stage is
/// capped by a per-quality budget. Main thread only; loads complete on the main thread.
/// </summary>
public sealed partial class ChunkSystem : KvSingleton<ChunkSystem>
{
    public const float CHUNK_SIZE = 32f;
    public const int MAX_LOAD_COUNT_PER_FRAME = 10;
    /// <summary>
    /// One divided by CHUNK_SIZE, used to turn world units into chunk units; the two constants must
    /// change together.
    /// </summary>
    private const float ChunkScale = 0.03125f;

    /// <summary>Where the chunk file and the object models come from.</summary>
    public static IChunkAssets assets = new ResourceChunkAssets();

    /// <summary>The parent of preloaded instances, kept across scene loads.</summary>
    public static GameObject? persist;

    public int mQuality;
    /// <summary>
    /// Work budgets indexed by quality level 0 to 2; OnQualityyChange copies one of them into
    /// frameCalcLimit.
    /// </summary>
    public readonly int[] limit = { 128, 256, 512 };
    public int frameCalcLimit = 512;
    /// <summary>
    /// The four indices are the resume points of the stages: a stage that spends its budget returns
    /// and goes on from its index in the next frame.
    /// </summary>
    public int octreeIndex;
    public int objectIndex;
    public int syncIndex;
    public int refreshIndex;
    public bool persistScene;
    /// <summary>
    /// Index i here, as in sceneObjects, belongs to record i of the chunk file, and octree nodes
    /// store these indices, so neither array may be sorted or compacted.
    /// </summary>
    public SceneObjectEx[]? preloadObjects;
    public SceneObjectEx[]? sceneObjects;
    public ChunkScene? scene;
    public ChunkScene? preload;
    public Dictionary<SpriteMgr.IntPair, List<SceneObjectEx>> mPreloadGOInfoDict = new();
    public Dictionary<SpriteMgr.IntPair, List<SceneObjectEx>> mChunkGOInfoDict = new();
    /// <summary>
    /// First in, first out; loadedOrInLoadList on the object keeps it from being queued once for
    /// each chunk it covers.
    /// </summary>
    public readonly List<SceneObjectEx> mSceneGOLoadList = new();
    public Matrix4x4 projectMatrix;
    public Matrix4x4 viewMatrix;
    public Matrix4x4 worldProjectionMatrix;
    public Plane[]? planes;
    public QueryState state;
    public Vector3 cameraLastPosition;
    public Vector3 cameraLastForward;
    public bool frustumDirty;
    public float frustumUpdateTime;
    /// <summary>
    /// Holds only chunks that contain objects, since LoadChunk returns before adding an empty one.
    /// </summary>
    public readonly List<SpriteMgr.IntPair> mLoadedChunks = new();
    /// <summary>
    /// None means that no square has been worked out yet, so the next Step sees a changed centre
    /// and builds one.
    /// </summary>
    public SpriteMgr.IntPair mCenterChunkPos = SpriteMgr.IntPair.None;
    public readonly ChunkLoadParams mChunkLoadParams = new();
    public Camera? mChunkLoadCamera;
    /// <summary>
    /// The chunks wanted around the current centre. An object whose rectangle overlaps this one is
    /// not unloaded, even when it is out of view.
    /// </summary>
    public ChunkRect mChunkRectNeedLoad;
    public bool needReset;
    public bool mIsLoadRangeChanged;
    /// <summary>
    /// Loading needs one of the two ratios to be reached, while unloading needs both to fall below
    /// unloadPixRatio. The gap keeps objects near the limit from loading and unloading in turn: at
    /// 0.07 in both directions a loaded object stays, but a new one is not loaded.
    /// </summary>
    public float heightPixRatio = 0.1f;
    public float widthPixRatio = 0.185f;
    public float unloadPixRatio = 0.05f;
    /// <summary>
    /// Scratch space for Measure, reused to avoid an allocation per object; it is one reason why
    /// measuring must stay on a single thread.
    /// </summary>
    private readonly Vector3[] corner = new Vector3[8];
    private readonly List<GameObject> rootObjects = new();
    /// <summary>
    /// Holds only parents that were found. Clear empties it, because the transforms belong to the
    /// scene being left.
    /// </summary>
    private readonly Dictionary<string, Transform?> cacheParent = new(StringComparer.Ordinal);
    private readonly List<SpriteMgr.IntPair> mChunksNeedLoad = new();
    private readonly List<SpriteMgr.IntPair> mChunksNeedUnload = new();
    /// <summary>
    /// Kept in a field so that Uninit unregisters the same delegate that Init registered.
    /// </summary>
    private readonly OneDelegate<long> mOnQuality;
    /// <summary>
    /// The frame for which the cached measuring matrix and pixel sizes hold; -1 means none.
    /// </summary>
    private int mMeasureFrame = -1;
    private Matrix4x4 mMeasureMatrix;
    private int mMeasureWidth;
    private int mMeasureHeight;

    public ChunkSystem()
    {
        // Assigned here because a field initializer cannot refer to an instance method.
        mOnQuality = OnQualityyChange;
    }

    /// <summary>Counts of the streaming's work, for the flight check and the benchmark.</summary>
    public readonly ChunkStats stats = new();

    protected override void Init()
    {
        base.Init();
        Enabled = false;
        // Clamped because the level is compared with object qualities throughout and the budget
        // table has three entries; without a live performance manager the level starts from High.
        mQuality = Math.Clamp(EngineObject.Alive(GlobalContext.performManager)?.GetQualityInSetting() ?? (int)QualityType.High, 0, 2);
        var h = ParamConfigHelper.GetFloat("heightPixRatio");
        // For this setting and the three below, zero means not configured, so the built-in default
        // stays.
        if (h != 0)
        {
            heightPixRatio = h;
        }

        var w = ParamConfigHelper.GetFloat("widthPixRatio");
        if (w != 0)
        {
            widthPixRatio = w;
        }

        var u = ParamConfigHelper.GetFloat("unloadPixRatio");
        if (u != 0)
        {
            unloadPixRatio = u;
        }

        var destroy = ParamConfigHelper.GetInt("destroyTime", 0);
        if (destroy != 0)
        {
            SceneObjectEx.DestroyTime = destroy;
        }

        EventDispatcher.Instance.Register(KvEventType.OnQualityyChange, mOnQuality);
    }

    protected override void Uninit()
    {
        if (EngineObject.IsAlive(GlobalContext.eventDispatcher))
        {
            GlobalContext.eventDispatcher!.UnRegister(KvEventType.OnQualityyChange, mOnQuality);
        }
    }

    public void SetChunkLoadParams(Transform? cameraTransform, float viewDist, int loadRange)
    {
        if (cameraTransform != null)
        {
            mChunkLoadCamera = cameraTransform.GameObject.GetComponent<Camera>();
        }

        // Or-ed in, so a change from an earlier call is not lost before GetCurrentChunks has used
        // it.
        mIsLoadRangeChanged |= mChunkLoadParams.Set(cameraTransform, viewDist, loadRange);
    }

    public Camera? GetChunkLoadCamera() => mChunkLoadCamera;

    protected override void Loop()
    {
        if (EngineObject.Alive(GlobalContext.appMgr)?.isPauseLoop ?? false)
        {
            return;
        }

        base.Loop();
        Step();
    }

    /// <summary>One frame of streaming (the loop without the pause check).</summary>
    public void Step()
    {
        if (!GlobalConstant.NEW_SCENE_CHUNK || !Enabled || mChunkLoadParams.cameraTransform == null
            || !EngineObject.IsAlive(mChunkLoadCamera) || scene == null || sceneObjects == null)
        {
            return;
        }

        // The centre is updated before the queue is drained, so the loads of this frame already
        // follow the new square.
        UpdateCenterChunkPos();
        UpdateGOLoading();
        var now = Time.TimeSinceLevelLoad;
        // The camera is compared only every tenth of a second; between checks frustumDirty keeps
        // its last value.
        if (now - frustumUpdateTime >= 0.1f)
        {
            frustumDirty = IsDataDirty();
            frustumUpdateTime = now;
        }

        if (frustumDirty)
        {
            // Taking the current pose as the reference now means the next check measures movement
            // from here.
            ApplyFrustum();
            if (state is QueryState.None or QueryState.Finished)
            {
                ResetState();
            }
            else
            {
                // A pass under way is allowed to finish. Restarting it on each change would keep a
                // steadily moving camera from ever reaching the sync and unload stages.
                needReset = true;
            }
        }

        RunStage();
    }

    /// <summary>
    /// Runs at most one stage per frame. A stage that runs out of budget returns with its state
    /// unchanged, and a finished one sets the next state, which starts in the following frame.
    /// State None matches no case, so nothing happens until a dirty frustum starts a pass.
    /// </summary>
    private void RunStage()
    {
        var objects = sceneObjects!;
        switch (state)
        {
            case QueryState.Octree:
            {
                var flat = scene!.flattree;
                var count = 0;
                while (octreeIndex < flat.Count)
                {
                    var node = flat[octreeIndex++];
                    // Only nodes that are really traced use the budget. With a limit of 512, 700
                    // nodes of which none is settled by a parent take two frames, 512 and then
                    // 188.
                    if (!node.processed)
                    {
                        TraceNode(objects, node);
                        count++;
                    }

                    if (count >= frameCalcLimit)
                    {
                        return;
                    }
                }

                state = QueryState.Object;
                break;
            }
            case QueryState.Object:
            {
                var frame = Time.FrameCount;
                var count = 0;
                while (objectIndex < objects.Length)
                {
                    var item = objects[objectIndex++];
                    // Sizes are measured for every object not known to be outside; one already
                    // measured in this frame is skipped.
                    if (item.type != IntersectResult.Out && item.cull < frame)
                    {
                        Cull(item, item.bounds);
                    }

                    // Only objects in nodes that cross the frustum's edge need their own box test,
                    // and only these count against the budget.
                    if (item.type == IntersectResult.Partial && (int)item.quality <= mQuality)
                    {
                        if (planes != null && !BoundFrustum.intersects(planes, item.bounds))
                        {
                            item.type = IntersectResult.Out;
                        }

                        count++;
                    }

                    if (count >= frameCalcLimit)
                    {
                        return;
                    }
                }

                state = QueryState.ObjectSync;
                break;
            }
            case QueryState.ObjectSync:
            {
                var sum = 0;
                while (syncIndex < objects.Length)
                {
                    // Only started loads count here, so a frame may visit many objects that need
                    // no load.
                    if (PushObject(objects[syncIndex++]))
                    {
                        sum++;
                    }

                    if (sum >= frameCalcLimit)
                    {
                        return;
                    }
                }

                state = QueryState.Finished;
                break;
            }
            case QueryState.Finished:
                // UnloadObjects runs at least once before a waiting restart, so a camera that
                // keeps moving does not stop unloading altogether.
                UnloadObjects();
                if (needReset)
                {
                    ResetState();
                }

                break;
        }
    }

    public void UpdateCenterChunkPos()
    {
        var t = mChunkLoadParams.cameraTransform!;
        // The square is centred viewDist ahead of the camera, not on it, so more of what it covers
        // lies in the direction of view.
        var center = WorldPosToChunkPos(t.Position + t.Forward * mChunkLoadParams.viewDist);
        if (center != mCenterChunkPos)
        {
            var last = mCenterChunkPos;
            // Stored before the call, because UpdateChunkLoading reads the new centre from the
            // field and gets only the old one as its argument.
            mCenterChunkPos = center;
            UpdateChunkLoading(last);
        }
    }

    public void OnCenterChunkPosChanged(SpriteMgr.IntPair lastCenter) => UpdateChunkLoading(lastCenter);

    public void UpdateChunkLoading(SpriteMgr.IntPair lastCenter)
    {
        // The new rectangle must be stored before the loops, since UnloadChunk tests objects
        // against it to see which are still wanted.
        mChunkRectNeedLoad = GetCurrentChunks(mCenterChunkPos, lastCenter, mChunksNeedLoad, mChunksNeedUnload);
        for (var i = 0; i < mChunksNeedUnload.Count; i++)
        {
            // UnloadChunk removes entries from mLoadedChunks; the separate list makes that
            // possible while looping.
            UnloadChunk(mChunksNeedUnload[i]);
        }

        for (var i = 0; i < mChunksNeedLoad.Count; i++)
        {
            LoadChunk(mChunksNeedLoad[i]);
        }
        if (mChunksNeedLoad.Count + mChunksNeedUnload.Count > 0)
        {
            LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "chunks around ({0}, {1}): {2} loaded, {3} released, {4} held",
                mCenterChunkPos.x, mCenterChunkPos.y, mChunksNeedLoad.Count, mChunksNeedUnload.Count, mLoadedChunks.Count));
        }
    }

    public ChunkRect GetCurrentChunks(SpriteMgr.IntPair centerPos, SpriteMgr.IntPair lastCenterPos,
        List<SpriteMgr.IntPair> chunksNeedLoad, List<SpriteMgr.IntPair> chunksNeedUnload)
    {
        var rect = ChunkGrid.GetCurrentChunks(centerPos, lastCenterPos, mChunkLoadParams.loadRange, mIsLoadRangeChanged,
            mLoadedChunks, chunksNeedLoad, chunksNeedUnload);
        // The change has been used up by this call. Step gets here only when the centre moves, so
        // a new load range waits for that or for a change of quality.
        mIsLoadRangeChanged = false;
        return rect;
    }

    public static bool IsNeighbourChunkPos(SpriteMgr.IntPair a, SpriteMgr.IntPair b) => ChunkGrid.IsNeighbourChunkPos(a, b);

    public static SpriteMgr.IntPair WorldPosToChunkPos(Vector3 pos) => ChunkGrid.WorldPosToChunkPos(pos, ChunkScale);

    public static ChunkRect CalcBoundChunkRect(Vector3 boundCenter, Vector3 extent) =>
        ChunkGrid.CalcBoundChunkRect(boundCenter, extent, ChunkScale);

    public void LoadChunk(SpriteMgr.IntPair chunkPos)
    {
        if (!mChunkGOInfoDict.TryGetValue(chunkPos, out var list))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            // An object above the quality level is passed over without setting its flag, so it can
            // still be taken up after the level rises.
            if ((int)item.quality > mQuality || item.loadedOrInLoadList)
            {
                continue;
            }

            // Preloaded or still present instances only need to be shown; everything else is
            // queued, with no test of size or visibility.
            if (item.instance != null && item.instance.ActiveInHierarchy)
            {
                ShowObject(item);
            }
            else
            {
                mSceneGOLoadList.Add(item);
            }

            item.loadedOrInLoadList = true;
        }

        mLoadedChunks.Add(chunkPos);
    }

    public void UnloadChunk(SpriteMgr.IntPair chunkPos)
    {
        if (!mChunkGOInfoDict.TryGetValue(chunkPos, out var list))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            // An object that covers chunks 3 and 4 stays when 3 is dropped and 4 is still wanted;
            // it is let go together with the last wanted chunk it covers.
            if (item.chunkRect.Overlap(mChunkRectNeedLoad))
            {
                continue;
            }

            // Taken out of the queue and unflagged together, so a later LoadChunk can queue it
            // again.
            mSceneGOLoadList.Remove(item);
            item.loadedOrInLoadList = false;
            if (item.instance != null)
            {
                // This does not always park the object: Refresh still keeps one in view, and only
                // objects classed as Out are given to Destroy.
                Refresh(item);
            }
        }

        mLoadedChunks.Remove(chunkPos);
    }

    public void UpdateGOLoading()
    {
        // The queue is kept while the frame rate is low and goes on from the same place later.
        if (EngineObject.Alive(GlobalContext.performManager)?.IsLowFps() ?? false)
        {
            return;
        }

        for (var i = 0; i < MAX_LOAD_COUNT_PER_FRAME && mSceneGOLoadList.Count > 0; i++)
        {
            var item = mSceneGOLoadList[0];
            // The view path may have loaded the object since it was queued. Such an entry is
            // dropped, but still uses one of the ten turns.
            if (item.instance == null && !item.isloading)
            {
                Load(item);
            }

            mSceneGOLoadList.RemoveAt(0);
        }
    }

    public async void Load(SceneObjectEx item)
    {
        var record = item.objects;
        if (string.IsNullOrEmpty(record.prefab))
        {
            return;
        }

        // Set before the await and held until the end. Refresh and UpdateGOLoading test it, so no
        // second load starts for the same object while this one is pending.
        item.isloading = true;
        item.cancel = false;
        stats.loadsStarted++;
        GameObject? go;
        try
        {
            // Created out of sight, so the model is not seen at a wrong place before Place gives
            // it its pose. The caller cannot await this method, so a failure has to be caught
            // here.
            go = await assets.Instantiate(record.prefab, GlobalConstant.InVisiblePosition, Quaternion.Identity);
        }
        catch (Exception e)
        {
            LogHelper.Error(e);
            go = null;
        }

        if (go == null)
        {
            // With the instance still null, a later pass may try again through Refresh if the
            // object is large enough.
            item.isloading = false;
            return;
        }

        // Destroy cannot release an instance that has not arrived yet, so it sets this flag and
        // the release happens here. That covers a scene cleared while its loads were running.
        if (item.cancel)
        {
            assets.ReleaseInstance(go);
            stats.released++;
            item.isloading = false;
            return;
        }

        item.instance = go;
        item.light = 0;
        Place(item);
        stats.loaded++;
        EngineObject.Alive(GlobalContext.eventDispatcher)?.Execute(KvEventType.OnSceneChunkGOLoaded, go);
        // Cleared last, so the object is not refreshed by the view path until it has been placed,
        // lit and announced.
        item.isloading = false;
    }

    private void Place(SceneObjectEx item)
    {
        var record = item.objects;
        var t = item.instance!.Transform;
        var parent = GetParent(record.parent);
        if (parent != null)
        {
            // Parented first, keeping the world pose; position and rotation are then set, while
            // the scale is local to the parent.
            t.SetParent(parent, true);
        }

        t.SetPositionAndRotation(record.pos, record.rotation);
        t.LocalScale = record.scale;
        ApplyLight(item, record, item.instance);
    }

    /// <summary>
    /// Applies the outcome of a pass to one object: loads or shows it when it is large enough, or
    /// hands it to Destroy when it is out of view and outside the wanted chunks. The result is true
    /// only when Load was called, which is what the ObjectSync budget counts.
    /// </summary>
    public bool Refresh(SceneObjectEx item)
    {
        if (item.isloading)
        {
            return false;
        }

        if (item.type != IntersectResult.Out)
        {
            if (item.cull < Time.FrameCount)
            {
                Cull(item, item.bounds);
            }

            var large = item.ratioHeight >= heightPixRatio || item.ratioWidth >= widthPixRatio;
            if (item.instance == null)
            {
                if (!large)
                {
                    return false;
                }

                Load(item);
                return true;
            }

            // An instance that is too small is left as it is; UnloadObjects decides about it with
            // the lower limit.
            if (large)
            {
                ShowObject(item);
            }

            return false;
        }

        // Being out of view is not enough to unload. Inside the wanted chunks the instance stays,
        // so turning the camera back needs no new load.
        if (item.instance != null && !item.chunkRect.Overlap(mChunkRectNeedLoad))
        {
            Destroy(item, false);
        }

        return false;
    }

    public bool PushObject(SceneObjectEx item)
    {
        if (item.type == IntersectResult.Out)
        {
            Refresh(item);
            return false;
        }

        // The quality test is needed here because MarkSubtree may have set In on an object above
        // the current level.
        return (int)item.quality <= mQuality && Refresh(item);
    }

    public void ShowObject(SceneObjectEx item)
    {
        if (item.isHide && item.instance != null)
        {
            // Parking changes only the position, so restoring that is enough; parent, rotation,
            // scale and light maps are still in place.
            item.instance.Transform.Position = item.objects.pos;
            stats.reshown++;
        }

        if (item.isHide)
        {
            item.isHide = false;
        }

        item.hideTime = 0;
    }

    /// <summary>Parks a shown instance out of sight; releases a parked one after its wait, or at once when forced.</summary>
    public void Destroy(SceneObjectEx item, bool force)
    {
        if (item.instance != null)
        {
            // Unforced release takes two calls: the first parks the instance and notes the time,
            // and a later one releases it once the wait is over. With a wait of 50 and parking at
            // 100, a call at 150 does nothing and one at 151 releases. No timer runs, so release
            // depends on another call.
            if (force || (item.isHide && item.hideTime + SceneObjectEx.DestroyTime < Time.FrameTime))
            {
                assets.ReleaseInstance(item.instance);
                stats.released++;
                item.instance = null;
                item.hideTime = 0;
                item.isHide = false;
            }
            else if (!item.isHide)
            {
                item.instance.Transform.Position = GlobalConstant.InVisiblePosition;
                item.isHide = true;
                item.hideTime = Time.FrameTime;
                stats.parked++;
            }
        }
        else if (item.isloading)
        {
            // No instance exists yet; Load sees this flag when the model arrives and releases it.
            item.cancel = true;
        }
    }

    /// <summary>The object's on-screen height and width as fractions of the load camera's view.</summary>
    public void Cull(SceneObjectEx item, Bounds bound)
    {
        // Stamped with the frame so that callers can skip a second measurement in the same frame.
        // Without a camera the stamp is still set and the old ratios stay.
        item.cull = Time.FrameCount;
        var camera = mChunkLoadCamera;
        if (camera == null)
        {
            return;
        }

        // The matrix product and the pixel sizes are the same for all objects in a frame, so they
        // are worked out once. Code that swaps the camera within a frame must set mMeasureFrame to
        // -1, as Preload does.
        if (mMeasureFrame != Time.FrameCount || mMeasureFrame < 0)
        {
            mMeasureFrame = Time.FrameCount;
            mMeasureMatrix = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
            mMeasureWidth = camera.PixelWidth;
            mMeasureHeight = camera.PixelHeight;
        }

        Measure(item, bound, mMeasureMatrix, mMeasureWidth, mMeasureHeight);
    }

    // A corner behind the camera has its screen x and y negated, then every corner is clamped to the screen.
    private void Measure(SceneObjectEx item, Bounds bound, Matrix4x4 worldToClip, int width, int height)
    {
        var min = bound.Min;
        var max = bound.Max;
        corner[0] = new Vector3(min.x, min.y, min.z);
        corner[1] = new Vector3(max.x, min.y, min.z);
        corner[2] = new Vector3(min.x, max.y, min.z);
        corner[3] = new Vector3(max.x, max.y, min.z);
        corner[4] = new Vector3(min.x, min.y, max.z);
        corner[5] = new Vector3(max.x, min.y, max.z);
        corner[6] = new Vector3(min.x, max.y, max.z);
        corner[7] = new Vector3(max.x, max.y, max.z);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var p = corner[i];
            var clip = worldToClip * new Vector4(p.x, p.y, p.z, 1f);
            // Keeps a corner level with the camera from dividing by zero.
            var w = MathF.Abs(clip.w) < 1e-7f ? 1e-7f : clip.w;
            var sx = (clip.x / w + 1f) * 0.5f * width;
            var sy = (clip.y / w + 1f) * 0.5f * height;
            // For example, clip x 1 and w -2 on a width of 1000 give 250 before this step; negated
            // to -250, it is then clamped to the left edge at 0.
            if (clip.w < 0)
            {
                sx = -sx;
                sy = -sy;
            }

            // Clamping makes the ratio count only the part on screen: corners from -200 to 300 on
            // a width of 1000 give 0 to 300, a ratio of 0.3. It also keeps both ratios between 0
            // and 1.
            sx = Math.Clamp(sx, 0f, width);
            sy = Math.Clamp(sy, 0f, height);
            minX = MathF.Min(minX, sx);
            maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy);
            maxY = MathF.Max(maxY, sy);
        }

        item.ratioHeight = height > 0 ? (maxY - minY) / height : 0f;
        item.ratioWidth = width > 0 ? (maxX - minX) / width : 0f;
    }

    public void TraceNode(SceneObjectEx[] objects, OctreeNode node)
    {
        node.processed = true;
        // A node that is only partly inside has no case: its objects keep the type set at the
        // start of the pass, and its children are tested when the flat list reaches them.
        switch (BoundFrustum.containsBoundBox(planes, node.bounds))
        {
            case IntersectResult.In:
                EnableNode(objects, node);
                break;
            case IntersectResult.Out:
                DisableNode(objects, node);
                break;
        }
    }

    public void EnableNode(SceneObjectEx[] objects, OctreeNode node) => MarkSubtree(objects, node, IntersectResult.In);

    public void DisableNode(SceneObjectEx[] objects, OctreeNode node) => MarkSubtree(objects, node, IntersectResult.Out);

    /// <summary>
    /// Settles a whole subtree with one frustum test. Marking each node as processed is what lets
    /// the flat walk skip it, and the type is written without regard to quality, so users of In
    /// must check the quality themselves.
    /// </summary>
    private static void MarkSubtree(SceneObjectEx[] objects, OctreeNode node, IntersectResult type)
    {
        node.processed = true;
        for (var i = 0; i < node.objects.Count; i++)
        {
            objects[node.objects[i]].type = type;
        }

        if (node.children == null)
        {
            return;
        }

        for (var i = 0; i < node.children.Length; i++)
        {
            var child = node.children[i];
            // A node need not have all its children; missing ones are null.
            if (child != null)
            {
                MarkSubtree(objects, child, type);
            }
        }
    }

    /// <summary>
    /// Starts a new pass from the beginning. Instances, running loads and the load queue are left
    /// alone; only the classification is thrown away.
    /// </summary>
    public void ResetState()
    {
        octreeIndex = objectIndex = syncIndex = refreshIndex = 0;
        if (scene != null)
        {
            var flat = scene.flattree;
            for (var i = 0; i < flat.Count; i++)
            {
                flat[i].processed = false;
            }
        }

        if (sceneObjects != null)
        {
            for (var i = 0; i < sceneObjects.Length; i++)
            {
                var item = sceneObjects[i];
                // Zero lies before any later frame number, so sizes measured from the old camera
                // pose are not reused.
                item.cull = 0;
                // Partial means undecided, and objects above the quality level start as Out, so
                // the sync stage can let go of any instance they still have.
                item.type = (int)item.quality > mQuality ? IntersectResult.Out : IntersectResult.Partial;
            }
        }

        state = QueryState.Octree;
        frustumDirty = false;
        ApplyFrustum();
        needReset = false;
        stats.passes++;
    }

    public void ApplyFrustum()
    {
        var t = mChunkLoadParams.cameraTransform;
        if (t == null)
        {
            return;
        }

        // The pose is recorded even when there are no planes to refill, so the dirty check always
        // has a recent reference.
        cameraLastPosition = t.Position;
        cameraLastForward = t.Forward;
        if (planes != null && mChunkLoadCamera != null)
        {
            Geometry.CalculateFrustumPlanes(mChunkLoadCamera.ProjectionMatrix * mChunkLoadCamera.WorldToCameraMatrix, planes);
        }
    }

    /// <summary>
    /// Makes at once the check that Step otherwise makes at intervals, and starts the interval
    /// anew.
    /// </summary>
    public void UpdateFrustum()
    {
        frustumDirty = IsDataDirty();
        frustumUpdateTime = Time.TimeSinceLevelLoad;
    }

    /// <summary>The camera moved 2 units or turned 5 degrees since the frustum in use.</summary>
    public bool IsDataDirty()
    {
        var t = mChunkLoadParams.cameraTransform;
        if (t == null)
        {
            return false;
        }

        // Compares squares to save a root: 4 is 2 units squared.
        if ((t.Position - cameraLastPosition).SqrMagnitude >= 4f)
        {
            return true;
        }

        // Rounding can push the product of two unit vectors just past 1, where Acos gives NaN; the
        // clamp prevents that. The factor below turns radians into degrees, so a product of 0.996
        // gives about 5.13 degrees and counts as dirty.
        var dot = Math.Clamp(Vector3.Dot(t.Forward, cameraLastForward), -1f, 1f);
        return MathF.Acos(dot) * 57.29578f >= 5f;
    }

    public void UnloadObjects()
    {
        var objects = sceneObjects!;
        var visits = 0;
        // One sweep per pass, a budget's worth of objects per frame: 1200 objects at a limit of
        // 512 take 512, 512 and 176. After the last one nothing more is visited until ResetState
        // sets the index back.
        while (refreshIndex < objects.Length && visits < frameCalcLimit)
        {
            var item = objects[refreshIndex++];
            visits++;
            if (item.type == IntersectResult.Out)
            {
                Refresh(item);
                continue;
            }

            // Objects still in view are let go only when they lie outside the wanted chunks and
            // are small in both directions.
            if (item.instance != null && !item.chunkRect.Overlap(mChunkRectNeedLoad))
            {
                if (item.cull < Time.FrameCount)
                {
                    Cull(item, item.bounds);
                }

                if (item.ratioHeight < unloadPixRatio && item.ratioWidth < unloadPixRatio)
                {
                    Destroy(item, false);
                }
            }
        }
    }

    /// <summary>The engine object at the record's parent path in the chunk scene's engine scene; null when none.</summary>
    public Transform? GetParent(string parent)
    {
        // Finds the parent by walking the hierarchy and remembers it by path, so many objects
        // under one parent cost a single search. A miss is not remembered, so it is searched again
        // next time.
        if (string.IsNullOrEmpty(parent))
        {
            return null;
        }

        if (cacheParent.TryGetValue(parent, out var known))
        {
            return known;
        }

        Transform? found = null;
        var engineScene = scene?.name != null ? SceneLoader.GetSceneByName(scene.name) : null;
        if (engineScene != null)
        {
            var nodes = parent.Split('/');
            engineScene.GetRootObjects(rootObjects);
            for (var i = 0; i < rootObjects.Count && found == null; i++)
            {
                found = GetChild(rootObjects[i].Transform, nodes, 0);
            }

            // Emptied so that the reused list does not hold on to objects of a scene that may be
            // unloaded.
            rootObjects.Clear();
        }

        if (found != null)
        {
            cacheParent[parent] = found;
        }

        return found;
    }

    /// <summary>
    /// Matches the path one name per level, depth first. For "map/low/floor" the root must be
    /// "map", then a child "low", and the "floor" below it is returned. When siblings share a name,
    /// a dead end in one leads on to the next, and the first full match wins.
    /// </summary>
    public static Transform? GetChild(Transform root, string[] nodes, int index)
    {
        if (root.GameObject.Name != nodes[index])
        {
            return null;
        }

        if (index == nodes.Length - 1)
        {
            return root;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            var match = GetChild(root.GetChild(i), nodes, index + 1);
            if (match != null)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Light maps in hierarchy order, node before children: one entry per mesh renderer.</summary>
    public void ApplyLight(SceneObjectEx item, SceneObject record, GameObject? go)
    {
        if (go == null)
        {
            return;
        }

        var renderer = go.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            // The counter on the object runs through the whole recursion, so callers must set it
            // to zero first. A null or missing entry leaves the renderer unchanged but still
            // counts, which keeps later renderers matched to their entries; nodes without a
            // renderer use none.
            if (item.light < record.lights.Count && record.lights[item.light] is { } entry)
            {
                renderer.LightmapIndex = entry.lightIndex < 0 ? -1 : entry.lightIndex;
                renderer.LightmapScaleOffset = new Vector4(entry.param.x, entry.param.y, entry.param.z, entry.param.w);
            }

            item.light++;
        }

        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            ApplyLight(item, record, t.GetChild(i).GameObject);
        }
    }

    /// <summary>Releases every current instance and forgets the chunk state; the next frame rebuilds the needed square.</summary>
    public void Clear()
    {
        if (sceneObjects != null)
        {
            for (var i = 0; i < sceneObjects.Length; i++)
            {
                var item = sceneObjects[i];
                // Forced, so instances go at once, and objects still loading are marked for
                // release on arrival.
                Destroy(item, true);
                // Without this reset, LoadChunk would pass over the object if the same array were
                // streamed again.
                item.loadedOrInLoadList = false;
            }
        }

        mLoadedChunks.Clear();
        mSceneGOLoadList.Clear();
        cacheParent.Clear();
        mCenterChunkPos = SpriteMgr.IntPair.None;
    }

    /// <summary>
    /// With no scene and no objects left, Step returns early until ChangeScene supplies new ones.
    /// </summary>
    public void ClearScene()
    {
        Clear();
        scene = null;
        sceneObjects = null;
        mChunkGOInfoDict = new Dictionary<SpriteMgr.IntPair, List<SceneObjectEx>>();
    }

    public override void DoClean() => ClearScene();

    public void OnQualityyChange(long qua)
    {
        var level = (int)Math.Clamp(qua, 0, 2);
        if (level == mQuality)
        {
            return;
        }

        // Set before the chunks are worked out again, because LoadChunk filters by this level.
        mQuality = level;
        frameCalcLimit = limit[level];
        mLoadedChunks.Clear();
        mSceneGOLoadList.Clear();
        // With the chunk list emptied and None as the last centre, the square is worked out as it
        // is after Clear.
        UpdateChunkLoading(SpriteMgr.IntPair.None);
        if (sceneObjects == null)
        {
            return;
        }

        for (var i = 0; i < sceneObjects.Length; i++)
        {
            if ((int)sceneObjects[i].quality > level)
            {
                // Objects the new level excludes are released at once, without the parking wait,
                // and those still loading are cancelled.
                Destroy(sceneObjects[i], true);
            }
        }
    }
}
