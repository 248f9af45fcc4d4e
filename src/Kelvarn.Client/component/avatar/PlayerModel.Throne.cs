/*
 * Loads a throne object, places it under the model and starts its motion. Throne launches
 * ThroneAsync without waiting for it, so the model, the flag or the throne may change during a
 * load, and the code checks them again after loading. Once the object is in place, CheckThroneAnim
 * plays its own clip or borrows clips from a separate motion resource. UnThrone returns the object
 * and releases that resource.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Com;

/// <summary>The throne: an object placed under the model that plays "stand_fight".</summary>
public partial class PlayerModel
{
    public const string THRONE_MOTION = "stand_fight";

    public virtual void Throne(string path, string animPath) => _ = ThroneAsync(path, animPath);

    private async Task ThroneAsync(string path, string animPath)
    {
        var model = mOriginGameObject;
        // Unlike a ride, a throne asked for without a model object is dropped, not recorded for
        // later.
        if (model == null || string.IsNullOrEmpty(path))
        {
            return;
        }
        mThronePath = path;
        // Only a different motion path is released; the same one stays in use.
        if (!string.IsNullOrEmpty(mThroneAnimPath) && mThroneAnimPath != animPath)
        {
            ResourceHelper.Release(mThroneAnimPath, false);
        }
        mIsThrone = true;
        mThroneAnimPath = animPath ?? string.Empty;
        if (mThroneObj != null)
        {
            return;
        }
        var go = await LoadGoInstance(path, 0, null);
        if (go == null)
        {
            return;
        }
        // Left, replaced by another throne or by a new model object while loading: the late object goes back.
        if (isUninit || !mIsThrone || mThronePath != path || mThroneObj != null || !ReferenceEquals(model, mOriginGameObject))
        {
            // Two requests for one path, as LoadComplete can cause, may both load; the second to
            // arrive finds mThroneObj set and ends here.
            DestroyObj(path, go);
            return;
        }
        mThroneObj = go;
        go.SetActive(true);
        go.Transform.SetParent(model.Transform, true);
        CommonHelper.ResetTransform(go.Transform);
        CommonHelper.SetGOLayer(go.Transform, mLayer, true);
        SendEvent(ComEvent.LOAD_Throne_COMPLETE, 0L);
        await CheckThroneAnim(go);
    }

    private async Task CheckThroneAnim(GameObject throne)
    {
        // Throne discards the task, so a failure is logged here instead of being lost in it.
        try
        {
            var animation = throne.GetComponent<EngineAnimation>();
            if (animation == null)
            {
                LogHelper.Warning("PlayerModel: throne " + throne.Name + " has no animation to play " + THRONE_MOTION);
                return;
            }
            if (animation.GetClipCount() > 0 && animation.Clip != null)
            {
                PlayThrone(animation);
                return;
            }
            var motionPath = mThroneAnimPath;
            if (string.IsNullOrEmpty(motionPath))
            {
                return;
            }
            // The asset only supplies clips. Its path stays in mThroneAnimPath until UnThrone or a
            // request with another motion releases it.
            var asset = await ResourceHelper.LoadResourceAsync<GameObject>(motionPath, null, 0);
            var source = asset == null ? null : asset.GetComponent<EngineAnimation>();
            // The throne may have been removed or exchanged during the load, and clips must not go
            // to one that is no longer in use.
            if (source == null || !EngineObject.IsAlive(animation) || !ReferenceEquals(throne, mThroneObj))
            {
                return;
            }
            foreach (var state in source.States.ToArray())
            {
                if (EngineObject.IsAlive(state.Clip))
                {
                    // Clips keep their own names, because PlayThrone picks the motion by name.
                    animation.AddClip(state.Clip, state.Clip.Name);
                }
            }
            PlayThrone(animation);
        }
        catch (Exception e)
        {
            LogHelper.Warning("PlayerModel: throne motion failed: " + e.Message);
        }
    }

    private static void PlayThrone(EngineAnimation animation)
    {
        animation.Play(THRONE_MOTION);
        animation.Enabled = true;
    }

    public virtual void UnThrone()
    {
        if (!mIsThrone)
        {
            return;
        }
        // A throne still loading finds this off on arrival and goes back.
        mIsThrone = false;
        if (mThroneObj != null)
        {
            DestroyObj(mThronePath, mThroneObj);
        }
        mThroneObj = null;
        mThronePath = string.Empty;
        // Emptying the path after the release keeps a later Throne or UnThrone from releasing it
        // twice.
        if (!string.IsNullOrEmpty(mThroneAnimPath))
        {
            ResourceHelper.Release(mThroneAnimPath, false);
            mThroneAnimPath = string.Empty;
        }
    }
}
