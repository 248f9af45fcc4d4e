/*
 * Keeps what should play (mMotionName, mMixMotionName and the files in mMixMotionPaths) apart from
 * the player that plays it, so requests may come before the mount or its clips. OnUpdateComponent
 * finds the mount and its player and loads the listed files again; LoadMixMotion registers their
 * clips and then replays the remembered names. PlayMotion and AppendMixMotion store the name first
 * and play only if the player already has a state for it. Loads go through LoadGo, which counts
 * them, and UnloadAni releases each path that many times.
 */
using Kelvarn;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Game;

/// <summary>
/// Plays the motions of the mount a rider sits on: finds the mount inside the model object, drives it through
/// the animator's state player and follows the rider with a main and an overlay motion.
/// </summary>
public class KvMountAnimation : KvComponent, IMountAnimation
{
    // The rider's and the mount's fades match.
    public const float CROSS_FADE_TIME = KvAnimation.CROSS_FADE_TIME;

    private const string NULL_PATH_WARNING = "KvAnimation motion path is null !!   please check the config !!";

    protected AnimatorStatePlayer? mAnimancer;
    protected string? mMixMotionName;
    protected string? mMotionName;
    protected readonly List<string> mMixMotionPaths = new();
    protected readonly Dictionary<string, int> mAniRefCountDic = new(StringComparer.Ordinal);

    /// <summary>
    /// The same instances serve AddEvent and RemoveEvent, so what Init adds, UnInit can remove.
    /// </summary>
    private readonly OneBoolDelegate<string> mOnLoadComplete;
    private readonly OneDelegate<long> mOnUnloadRide;

    public KvMountAnimation() : base(COM_MOUNT)
    {
        mOnLoadComplete = OnLoadComplete;
        mOnUnloadRide = OnUnloadRide;
    }

    /// <summary>The mount's state player; none while there is no mount.</summary>
    public AnimatorStatePlayer? animancer => mAnimancer;

    public string? motionName => mMotionName;

    public string? mixMotionName => mMixMotionName;

    public IReadOnlyList<string> mixMotionPaths => mMixMotionPaths;

    protected override void OnUpdateComponent()
    {
        var mount = mTransform == null ? null : FindDirectChild(mTransform, Part.MOUNT);
        if (mount == null)
        {
            mOriginGameObject = null;
            return;
        }
        var player = mount.GameObject.GetComponent<AnimatorStatePlayer>();
        if (player == null)
        {
            player = mount.GameObject.AddComponent<AnimatorStatePlayer>();
        }
        if (player.Animator == null)
        {
            player.Animator = mount.GameObject.GetComponent<Animator>();
        }
        if (!player.Enabled)
        {
            player.Enabled = true;
        }
        mAnimancer = player;
        // The mount found here may have a new player without clips, so each listed file is loaded
        // again. The copy keeps the loop valid when the list changes meanwhile.
        foreach (var path in mMixMotionPaths.ToArray())
        {
            AddMixMotionFile(path);
        }
    }

    private static Transform? FindDirectChild(Transform node, string name)
    {
        // Only direct children count and the first match wins; a "mount" deeper in the model is
        // not found.
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>
    /// Does not wait for the load: the clips can still be missing when this returns.
    /// </summary>
    public virtual void AddMixMotionFile(string? path) => _ = LoadMixMotion(path);

    private async Task LoadMixMotion(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            LogHelper.Warning(NULL_PATH_WARNING);
            return;
        }
        if (!mMixMotionPaths.Contains(path))
        {
            mMixMotionPaths.Add(path);
        }
        var asset = await LoadGo(path, 0, null);
        // Read after the await, since the mount may have been found, changed or unloaded during
        // the load.
        var player = EngineObject.Alive(mAnimancer);
        var controller = asset == null ? null : EngineObject.Alive(asset.GetComponent<Animator>())?.Controller;
        if (player == null || controller == null)
        {
            return;
        }
        foreach (var clip in controller.AnimationClips)
        {
            if (EngineObject.IsAlive(clip))
            {
                // PlayMotion and AppendMixMotion only look states up, so a clip has to get its
                // state here first.
                player.GetOrCreateState(clip);
            }
        }
        var animator = EngineObject.Alive(player.Animator);
        if (animator != null)
        {
            animator.Enabled = true;
        }
        // Names stored while the clips were missing start now, the overlay first. Its name is then
        // dropped, so the next loaded file does not start it again; the main motion's name stays
        // and is replayed after each file, without a fade.
        if (!string.IsNullOrEmpty(mMixMotionName))
        {
            AppendMixMotion(mMixMotionName);
            mMixMotionName = null;
        }
        if (!string.IsNullOrEmpty(mMotionName))
        {
            PlayMotion(mMotionName, false, 1);
        }
    }

    public override Task<GameObject?> LoadGo(string path, int prority, Action<GameObject?>? callback)
    {
        if (!string.IsNullOrEmpty(path))
        {
            // Counts requests, not finished loads: two calls for one path give 2, and UnloadAni
            // then releases it twice.
            mAniRefCountDic[path] = mAniRefCountDic.GetValueOrDefault(path) + 1;
        }
        return base.LoadGo(path, prority, callback);
    }

    public virtual void ClearMixMotionFile()
    {
        UnloadAni();
        mMixMotionPaths.Clear();
    }

    public virtual void ClearAnimation()
    {
        var player = EngineObject.Alive(mAnimancer);
        if (player == null)
        {
            return;
        }
        player.Stop();
        // Collected first, because removing states while enumerating them could break the loop.
        var clips = new List<AnimationClip>();
        foreach (var state in player.States)
        {
            if (EngineObject.IsAlive(state.Clip))
            {
                clips.Add(state.Clip);
            }
        }
        foreach (var clip in clips)
        {
            player.RemoveState(clip);
        }
    }

    public virtual void PlayMotion(string? name, bool crossFade, int loopCount)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        // Stored before the checks, so LoadMixMotion can play it once the clip is there.
        mMotionName = name;
        var player = EngineObject.Alive(mAnimancer);
        var state = player == null ? null : player.GetState(name);
        if (player == null || state == null)
        {
            return;
        }
        // Back to the start, so a repeated call for the same motion plays it from the beginning.
        state.Time = 0f;
        player.Stop(name);
        player.Play(state, crossFade ? CROSS_FADE_TIME : 0f);
    }

    public virtual void AppendMixMotion(string? name)
    {
        mMixMotionName = name;
        var player = EngineObject.Alive(mAnimancer);
        var state = string.IsNullOrEmpty(name) || player == null ? null : player.GetState(name);
        if (state == null || !EngineObject.IsAlive(state.Clip))
        {
            return;
        }
        state.Time = 0f;
        // The state is looked up only with a player, so player cannot be null here.
        player!.Play(state, CROSS_FADE_TIME);
    }

    public virtual void StopMixMotion()
    {
        var player = EngineObject.Alive(mAnimancer);
        if (player == null || string.IsNullOrEmpty(mMixMotionName))
        {
            return;
        }
        player.Stop(mMixMotionName);
        mMixMotionName = null;
    }

    private bool OnLoadComplete(string path)
    {
        if (!mMixMotionPaths.Contains(path))
        {
            return false;
        }
        // Must come before the removal: LoadMixMotion adds a path that is not listed, which would
        // put it back. A further event for the path gives false until it is added again.
        AddMixMotionFile(path);
        mMixMotionPaths.Remove(path);
        return true;
    }

    /// <summary>
    /// The motion names and listed files stay, so the next mount can take them up.
    /// </summary>
    private void OnUnloadRide(long _) => mAnimancer = null;

    protected override void OnInViewChange()
    {
        var animator = EngineObject.Alive(mAnimancer)?.Animator;
        if (EngineObject.IsAlive(animator))
        {
            animator!.CullingMode = mInView ? AnimatorCullingMode.CullUpdateTransforms : AnimatorCullingMode.CullCompletely;
        }
    }

    protected override void OnInHideChange()
    {
        var animator = EngineObject.Alive(mAnimancer)?.Animator;
        if (EngineObject.IsAlive(animator))
        {
            // mInHide is true for hidden, so the choice is the reverse of the one in
            // OnInViewChange.
            animator!.CullingMode = mInHide ? AnimatorCullingMode.CullCompletely : AnimatorCullingMode.CullUpdateTransforms;
        }
    }

    protected override void Init()
    {
        AddEvent(ComEvent.LOAD_COMPLETE, mOnLoadComplete);
        AddEvent(ComEvent.UNLOAD_RIDE, mOnUnloadRide);
    }

    protected override void UnInit()
    {
        // Comes before mAnimancer is cleared, since OnInHideChange reaches the animator only
        // through it.
        inHide = true;
        RemoveEvent(ComEvent.LOAD_COMPLETE, mOnLoadComplete);
        RemoveEvent(ComEvent.UNLOAD_RIDE, mOnUnloadRide);
        mAnimancer = null;
        UnloadAni();
        mMixMotionPaths.Clear();
        mMixMotionName = null;
        mMotionName = null;
    }

    private void UnloadAni()
    {
        // Without a loader nothing was loaded that could be given back.
        if (ResourceHelper.resLoader == null)
        {
            mAniRefCountDic.Clear();
            return;
        }
        foreach (var (path, count) in mAniRefCountDic)
        {
            for (int i = 0; i < count; i++)
            {
                ResourceHelper.Release(path, false);
            }
        }
        mAniRefCountDic.Clear();
    }
}
