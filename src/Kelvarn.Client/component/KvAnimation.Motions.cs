/*
 * Fits a newly arrived model object with one of three players, then loads clips and starts motions
 * on it. OnUpdateOtherComponent makes the choice and ends in ReapplyMotions, which runs the
 * remembered paths and motion name again, so requests made before a model exists still take
 * effect. Loads are started without being awaited, and a successful one replays through
 * CheckPlayWaitMotion or PlayMotion. Player fields must be tested again after an await, since
 * UnInit or another model may have changed them meanwhile. In PlayMotion a legacy player, when
 * set, goes before the other two.
 */
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Com;

/// <summary>Choosing the kind of model, loading motion files and single clips, and playing motions.</summary>
public partial class KvAnimation
{
    private const string DEFAULT_OBJ_NAME = "defaultObj";

    /// <summary>
    /// The result is ignored; passing false keeps a state player that is already cached.
    /// </summary>
    protected override void OnUpdateComponent() => OnUpdateOtherComponent(mOriginGameObject, false);

    /// <summary>Takes the object as the model to animate; false when the legacy player drives it.</summary>
    public bool OnUpdateOtherComponent(GameObject? go, bool isModelChange)
    {
        // A missing object, or one named defaultObj, leaves the current model and players
        // untouched and reports true, as for a non-legacy model.
        if (go == null || go.Name == DEFAULT_OBJ_NAME)
        {
            return true;
        }
        mOriginGameObject = go;
        mTransform = go.Transform;
        var crowd = CrowdSkinning.manager;
        if (crowd != null && crowd.IsCrowdSkinned(go))
        {
            // The entity's earlier registration is removed before Register runs again under the
            // same mID.
            if (mSkinObject != null)
            {
                crowd.RemoveEntity(mID);
            }
            int layer = go.Layer != 0 ? go.Layer : Layers.NameToLayer("ModelRT");
            mSkinObject = crowd.Register(mID, modelId, go, layer);
            ReapplyMotions();
            return true;
        }
        mSkinObject = null;
        var legacy = go.GetComponent<EngineAnimation>();
        // An animator is looked for only when the object has no legacy player and has a child,
        // because FindAnimator may read child 0. Finding none leads to the legacy player.
        var animator = legacy == null && go.Transform.ChildCount > 0 ? FindAnimator(go) : null;
        if (animator == null)
        {
            UseLegacyPlayer(go);
            return false;
        }
        // The cached player sits on the earlier object, so a model change forces a new lookup;
        // otherwise the existing one is kept.
        if (mAnimancer == null || isModelChange)
        {
            mAnimancer = go.GetComponent<AnimatorStatePlayer>();
            if (mAnimancer == null)
            {
                mAnimancer = go.AddComponent<AnimatorStatePlayer>();
            }
        }
        if (mAnimancer.Animator == null || isModelChange)
        {
            mAnimancer.Animator = animator;
        }
        // Rebind resets the animator, so motions are reapplied after it. The two events let other
        // components act just before and just after the reset.
        SendEvent(ComEvent.BEFORE_ANIMATOR_REBIND, 0L);
        if (mAlwaysActive)
        {
            animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        }
        animator.Enabled = true;
        animator.Rebind();
        SendEvent(ComEvent.AFTER_ANIMATOR_REBIND, 0L);
        ReapplyMotions();
        return true;
    }

    /// <summary>
    /// Tries the node tagged Player, or child 0 when none is tagged, then falls back to the root
    /// object. Needs at least one child, which the caller checks.
    /// </summary>
    private static Animator? FindAnimator(GameObject go)
    {
        var body = FindTagged(go.Transform, Tags.Player);
        if (body == null)
        {
            body = go.Transform.GetChild(0);
        }
        var animator = body.GameObject.GetComponent<Animator>();
        return animator != null ? animator : go.GetComponent<Animator>();
    }

    /// <summary>
    /// Searches depth first, parent before children, so the first match in that order wins; null
    /// when no node has the tag.
    /// </summary>
    private static Transform? FindTagged(Transform node, string tag)
    {
        if (node.GameObject.CompareTag(tag))
        {
            return node;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var found = FindTagged(node.GetChild(i), tag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private void UseLegacyPlayer(GameObject go)
    {
        // Dropping the state player and its current state keeps IsHaveMotion and GetMotionLength
        // from answering out of the previous model's clips.
        mAnimancer = null;
        mCurrState = null;
        mAnimation = go.GetComponent<EngineAnimation>();
        if (mAnimation == null)
        {
            mAnimation = go.AddComponent<EngineAnimation>();
        }
        mAnimation.Enabled = true;
        mAnimation.CullingType = AnimationCullingType.BasedOnRenderers;
        ReapplyMotions();
        if (mInView)
        {
            mAnimation.CullingType = AnimationCullingType.AlwaysAnimate;
        }
        else if (!mAlwaysActive)
        {
            mAnimation.CullingType = AnimationCullingType.BasedOnRenderers;
        }
    }

    /// <summary>
    /// Brings a new model up to date from remembered state: main package, mix packages, current
    /// motion, then the extra motion. Empty names and paths are tolerated, so it also works before
    /// anything was requested.
    /// </summary>
    private void ReapplyMotions()
    {
        UpdateMotionData(mMotionPath, true);
        // Walks a copy, so that a change to mMixMotionPaths during the loop, such as the Remove in
        // OnLoadComplete, cannot break the enumeration.
        foreach (var path in mMixMotionPaths.ToArray())
        {
            AddMixMotionFile(path);
        }
        PlayMotion(mMotionName, false, 1);
        if (!string.IsNullOrEmpty(mExtraMotionPath))
        {
            PlayExtraMotion(mExtraMotionPath, mMotionName, true, 0);
        }
    }

    public virtual void UpdateMotionData(string? path, bool clearOld) => _ = LoadMotionData(path, clearOld);

    /// <summary>
    /// Loads the main motion package in the way the active player needs. A crowd instance needs no
    /// package, the state player gets its clips in OnPackageMotions, and the legacy player copies
    /// them from the loaded asset. MOTION_LOAD_COMPELTE is sent with 1 on failure too, so its value
    /// does not tell success from failure.
    /// </summary>
    private async Task LoadMotionData(string? path, bool clearOld)
    {
        if (string.IsNullOrEmpty(path))
        {
            mCurLoadMotionPath = null;
            SendEvent(ComEvent.MOTION_LOAD_COMPELTE, 1L);
            return;
        }
        mMotionPath = path;
        ReportHeroProgress();
        if (mSkinObject != null)
        {
            CheckPlayWaitMotion();
            SendEvent(ComEvent.MOTION_LOAD_COMPELTE, 1L);
            return;
        }
        if (mAnimation == null && mAnimancer != null)
        {
            await LoadGo(path, 0, OnPackageMotions);
            return;
        }
        // No player exists yet. The path is already stored, and ReapplyMotions loads it when a
        // model arrives; no completion event is sent here.
        if (mAnimation == null)
        {
            return;
        }
        mAnimation.Stop();
        // An unchanged path whose clips are still in the player skips the load and goes straight
        // to replaying.
        if (mMotionPath != mCurLoadMotionPath || mAnimation.GetClipCount() == 0)
        {
            if (clearOld)
            {
                ClearAnimation();
            }
            var asset = await LoadGo(path, 0, null);
            var source = asset == null ? null : asset.GetComponent<EngineAnimation>();
            if (source == null)
            {
                SendEvent(ComEvent.MOTION_LOAD_COMPELTE, 1L);
                return;
            }
            // UnInit may have dropped the player while the load ran.
            if (mAnimation != null)
            {
                CopyClips(source, true);
                mCurLoadMotionPath = mMotionPath;
            }
        }
        CheckPlayWaitMotion();
        SendEvent(ComEvent.MOTION_LOAD_COMPELTE, 1L);
    }

    /// <summary>
    /// Turns each clip of the package's animator controller into a state of the player. Without a
    /// controller nothing is replayed, but completion is still announced so that waiting handlers
    /// go on.
    /// </summary>
    private void OnPackageMotions(GameObject? asset)
    {
        var controller = asset == null ? null : EngineObject.Alive(asset.GetComponent<Animator>())?.Controller;
        if (controller != null && mAnimancer != null)
        {
            foreach (var clip in controller.AnimationClips)
            {
                mAnimancer.GetOrCreateState(clip);
            }
            mCurLoadMotionPath = mMotionPath;
            CheckPlayWaitMotion();
        }
        SendEvent(ComEvent.MOTION_LOAD_COMPELTE, 1L);
    }

    /// <summary>
    /// Adds the source's live clips to the legacy player under their own names; mAnimation must be
    /// set. States without a live clip are logged, and with removeMissing also taken out of the
    /// source, which is why the loop walks a copy.
    /// </summary>
    private void CopyClips(EngineAnimation source, bool removeMissing)
    {
        foreach (var state in source.States.ToArray())
        {
            if (EngineObject.IsAlive(state.Clip))
            {
                mAnimation!.AddClip(state.Clip, state.Clip.Name);
                continue;
            }
            if (removeMissing)
            {
                source.RemoveClip(state.Name);
            }
            LogHelper.Error("clip is null:objName:" + (mOriginGameObject == null ? string.Empty : mOriginGameObject.Name) + " aniName:" + state.Name);
        }
    }

    public virtual void AddMixMotionFile(string? path) => _ = LoadMixMotion(path);

    /// <summary>
    /// Remembers the path once, merges its clips into the active player, then restarts the mix
    /// motion and the current motion, since either may have been requested before its clip was
    /// there. The restart also happens when the load returned null.
    /// </summary>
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
        if (asset != null)
        {
            if (mAnimation == null && mAnimancer != null)
            {
                var controller = EngineObject.Alive(asset.GetComponent<Animator>())?.Controller;
                if (controller != null)
                {
                    foreach (var clip in controller.AnimationClips)
                    {
                        mAnimancer.GetOrCreateState(clip);
                    }
                }
            }
            else if (mAnimation != null)
            {
                var source = asset.GetComponent<EngineAnimation>();
                if (source != null)
                {
                    CopyClips(source, false);
                }
            }
        }
        if (!string.IsNullOrEmpty(mMixMotionName))
        {
            AppendMixMotion(mMixMotionName);
        }
        if (!string.IsNullOrEmpty(mMotionName))
        {
            PlayMotion(mMotionName, false, 1);
        }
    }

    /// <summary>
    /// Plays a motion that lives in a package of its own. If the clip is missing, the package load
    /// starts here and LoadMixMotion plays the motion again once it is done. mMotionName is set
    /// before PlayMotion compares names, so this route raises no break event for the earlier
    /// motion.
    /// </summary>
    public virtual void PlayExtraMotion(string? path, string? name, bool crossFade, int loopCount)
    {
        if (string.IsNullOrEmpty(path))
        {
            LogHelper.Warning(NULL_PATH_WARNING);
            return;
        }
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        mMotionName = name;
        mExtraMotionPath = path;
        if (loopCount > 0)
        {
            mLoopCount = loopCount;
        }
        if (!IsHaveMotion(name))
        {
            AddMixMotionFile(path);
        }
        PlayMotion(name, crossFade, loopCount);
    }

    public virtual void PlayMotion(string? name, bool crossFade, int loopCount)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        // Runs before mMotionName is overwritten, so the event carries the interrupted motion's
        // name. Replaying the same motion, or following one that has ended, raises nothing.
        if (!string.IsNullOrEmpty(mMotionName) && mMotionName != name && !CheckPlayEnd())
        {
            SendEvent(ComEvent.MOTION_BREAK_EVENT, mMotionName);
        }
        mMotionName = name;
        float fade = crossFade ? CROSS_FADE_TIME : 0f;
        if (mAnimation == null && mSkinObject != null)
        {
            CrowdSkinning.manager?.PlayAnimation(mSkinObject, name, fade);
            if (!mSkinObject.HasClip(name))
            {
                return;
            }
            mProccess = 0f;
            mLoopCount = loopCount;
            // Minus one switches off the duration check, leaving the end to the clip itself.
            mDurationTime = -1f;
            mLength = mSkinObject.GetClipLength(name);
            return;
        }
        ReportHeroProgress();
        if (mAnimation == null && mAnimancer != null)
        {
            PlayPackageState(name, fade, loopCount);
            return;
        }
        if (mAnimation == null)
        {
            return;
        }
        var state = mAnimation[name];
        if (state == null)
        {
            // Without a clip the motion gets a nominal duration of one second, which ByDuration
            // uses when no clip state can judge the end.
            mDurationTime = 1f;
            return;
        }
        mLoopCount = loopCount;
        mDurationTime = -1f;
        mCurrMotion = state;
        // Length covers every repetition: a 0.8 second clip with loopCount 3 gives 2.4, and a
        // looping clip ends when the elapsed time reaches that.
        mLength = state.Length * loopCount;
        state.Time = 0f;
        state.Speed = 1f;
        ReportHeroProgress();
        mAnimation.Stop(name);
        mProccess = 0f;
        if (crossFade)
        {
            mAnimation.CrossFade(name, CROSS_FADE_TIME);
        }
        else
        {
            mAnimation.Play(name);
        }
    }

    /// <summary>
    /// Plays a state of the state player. If its clip is missing, one load of the single clip is
    /// started, and LoadSingleClip ends in CheckPlayWaitMotion, which plays the motion then.
    /// </summary>
    private void PlayPackageState(string name, float fade, int loopCount)
    {
        var state = mAnimancer!.GetState(name);
        if (state == null || !EngineObject.IsAlive(state.Clip))
        {
            mDurationTime = 1f;
            if (!curLoadingAnimList.Contains(name))
            {
                _ = LoadSingleClip(name);
            }
            return;
        }
        mDurationTime = -1f;
        mLoopCount = loopCount;
        mLength = state.Length * loopCount;
        state.Time = 0f;
        mAnimancer.Stop();
        ReportHeroProgress();
        mProccess = 0f;
        mCurrState = state;
        mAnimancer.Play(state, fade);
    }

    /// <summary>"{model base without Prefab/}/Motion/Basics/{name}.anim".</summary>
    public string GetSingleClipPath(string name)
    {
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, modelId);
        // A row path of "Role/Prefab/abc" and the name "run" give
        // "Role/abc/Motion/Basics/run.anim"; an empty row leaves the base empty, giving
        // "/Motion/Basics/run.anim".
        var basePath = (row.Length > 0 ? row["path"].AsString : null) ?? string.Empty;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/Motion/Basics/{1}.anim",
            basePath.Replace("Prefab/", string.Empty, StringComparison.Ordinal), name);
    }

    private async Task LoadSingleClip(string name)
    {
        var path = GetSingleClipPath(name);
        // Marks the clip as in flight, so that PlayPackageState does not start a second load for
        // the same name.
        curLoadingAnimList.Add(name);
        var clip = await LoadAnimationClip(path, null);
        if (clip == null)
        {
            // Left in the loading list: later requests for it are ignored.
            return;
        }
        curLoadingAnimList.Remove(name);
        if (mAnimancer == null)
        {
            LogHelper.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0},{1},{2},{3}", mID, mName, path, modelId));
            return;
        }
        mAnimancer.GetOrCreateState(clip);
        // Counted after success, unlike LoadGo, which counts at the request; UnloadAni passes both
        // kinds on to the pool.
        mAniRefCountDic[path] = mAniRefCountDic.GetValueOrDefault(path) + 1;
        CheckPlayWaitMotion();
    }

    /// <summary>
    /// Picks what to play once clips have arrived: the awaited motion, else its replacement, else
    /// the current motion. Both wait fields are cleared first, so a wait request is used up even
    /// when neither clip is present.
    /// </summary>
    protected void CheckPlayWaitMotion()
    {
        var wait = waitLoadMotion;
        var replace = waitLoadReplaceMotion;
        waitLoadMotion = null;
        waitLoadReplaceMotion = null;
        if (!string.IsNullOrEmpty(wait))
        {
            if (IsHaveMotion(wait))
            {
                PlayMotion(wait, false, 1);
                return;
            }
            if (!string.IsNullOrEmpty(replace) && IsHaveMotion(replace))
            {
                PlayMotion(replace, false, 1);
                return;
            }
        }
        if (!string.IsNullOrEmpty(mMotionName))
        {
            PlayMotion(mMotionName, false, 1);
        }
    }

    /// <summary>
    /// A crowd instance answers alone; otherwise a hit in either the state player or the legacy
    /// player is enough.
    /// </summary>
    public virtual bool IsHaveMotion(string? name)
    {
        if (mSkinObject != null)
        {
            return name != null && mSkinObject.HasClip(name);
        }
        if (mAnimancer != null && name != null && mAnimancer.GetState(name) != null)
        {
            return true;
        }
        return mAnimation != null && !string.IsNullOrEmpty(name) && mAnimation[name] != null;
    }

    /// <summary>
    /// Length of a single pass, without the loop count that PlayMotion multiplies into mLength.
    /// Unknown motions and states whose clip is gone give 0.
    /// </summary>
    public float GetMotionLength(string? name)
    {
        if (mSkinObject != null && name != null && mSkinObject.HasClip(name))
        {
            return mSkinObject.GetClipLength(name);
        }
        if (mAnimancer != null && name != null && mAnimancer.GetState(name) is { } packaged)
        {
            return EngineObject.IsAlive(packaged.Clip) ? packaged.Length : 0f;
        }
        if (mAnimation == null || string.IsNullOrEmpty(name))
        {
            return 0f;
        }
        var state = mAnimation[name];
        return state == null || !EngineObject.IsAlive(state.Clip) ? 0f : state.Length;
    }

    /// <summary>
    /// Poses the model at the given time without playing. With no legacy player only the name is
    /// kept, for a later replay.
    /// </summary>
    public virtual void SampleAnimation(string name, float time)
    {
        if (mAnimation == null)
        {
            mMotionName = name;
            return;
        }
        var state = mAnimation[name];
        if (state != null && mOriginGameObject != null)
        {
            state.Clip.SampleAnimation(mOriginGameObject, time);
        }
    }

    /// <summary>
    /// Fades a second motion in on the legacy player while the name, length and elapsed time of the
    /// main one stay as they are. The name is stored before the checks, so LoadMixMotion can retry
    /// it when clips arrive.
    /// </summary>
    public virtual void AppendMixMotion(string? name)
    {
        mMixMotionName = name;
        if (mAnimation == null || string.IsNullOrEmpty(name))
        {
            return;
        }
        var state = mAnimation[name];
        if (state != null)
        {
            state.Time = 0f;
            mAnimation.CrossFade(name, CROSS_FADE_TIME);
        }
    }

    public virtual void StopMixMotion()
    {
        if (mAnimation == null || string.IsNullOrEmpty(mMixMotionName))
        {
            return;
        }
        ReportHeroProgress();
        mAnimation.Stop(mMixMotionName);
        mMixMotionName = null;
    }

    /// <summary>
    /// Empties the legacy player of its live clips, walking a copy because RemoveClip changes the
    /// states. mCurrMotion is dropped so that CheckPlayEnd does not judge by a removed clip.
    /// </summary>
    public virtual void ClearAnimation()
    {
        if (mAnimation == null)
        {
            return;
        }
        mAnimation.Stop();
        ReportHeroProgress();
        foreach (var state in mAnimation.States.ToArray())
        {
            if (EngineObject.IsAlive(state.Clip))
            {
                mAnimation.RemoveClip(state.Name);
            }
        }
        mCurrMotion = null;
    }

    /// <summary>
    /// Counts every request by path, repeats included, so that UnloadAni can hand the same number
    /// of references to the pool.
    /// </summary>
    public override Task<GameObject?> LoadGo(string path, int prority, Action<GameObject?>? callback)
    {
        if (!string.IsNullOrEmpty(path))
        {
            mAniRefCountDic[path] = mAniRefCountDic.GetValueOrDefault(path) + 1;
        }
        return base.LoadGo(path, prority, callback);
    }
}
