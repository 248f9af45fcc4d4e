/*
 * Decides whether the entity's model, shadow and name plate are shown. UpdateVisible and
 * OnInHideChange combine the request with the scene's own verdict and pass the result to
 * SetActive, which also informs the followers. UpdateName runs from the frame loop and places the
 * name, then switches plate, title and shadow together by IsShowName.
 */
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>Visibility, shadow and name plate of an entity.</summary>
public abstract partial class BaseEntity
{
    public override void SetActive(bool active)
    {
        if (mIsActive == active)
        {
            return;
        }
        var follows = mEntityData?.createHandler.GetFollowList();
        if (follows != null)
        {
            // Followers are told before the model is tried, so they get the request even if the
            // model refuses it.
            for (int i = 0; i < follows.Count; i++)
            {
                SceneHelper.GetObjectById<BaseEntity>(follows[i])?.UpdateVisible(active);
            }
        }
        // The flag changes once the model accepts, so a refused request is tried again on the next
        // call instead of being taken as done.
        if (mModel != null && mModel.SetVisible(active))
        {
            mIsActive = active;
            OnShown(active);
        }
    }

    /// <summary>The model's visibility has just changed.</summary>
    protected virtual void OnShown(bool shown)
    {
    }

    public virtual void UpdateVisible(bool visible)
    {
        // Requests made before the motion is ready are dropped, not queued.
        if (!mMotionReady)
        {
            return;
        }
        if (!visible)
        {
            SetActive(false);
            return;
        }
        SetActive(SceneHelper.IsEntityVisible(mId, CheckHide()));
    }

    /// <summary>
    /// True without data or when isStory is 0.
    /// </summary>
    private bool CheckHide() => mEntityData == null || mEntityData.coreProp.GetIntProp(PropDefine.isStory, true) == 0;

    public virtual void OnInHideChange(KvData node)
    {
        var hidden = node is PropBaseData prop && prop.GetBoolValue();
        if (hidden)
        {
            UpdateVisible(false);
            return;
        }
        if (SceneHelper.IsEntityVisible(mId, CheckHide()))
        {
            UpdateVisible(true);
            return;
        }
        // The hide flag was lifted but the scene still rules the entity out, so isInHide is set
        // back and the frame loop goes on telling components they are hidden.
        if (mEntityData != null)
        {
            mEntityData.isInHide = true;
        }
        UpdateVisible(false);
    }

    public virtual void UpdateShadow()
    {
        if (mEntityData?.storyData?.GetIntValue() == 1)
        {
            mModel?.SetShadow(ShadowType.None);
        }
        else if (mType != EntityType.Loot)
        {
            mModel?.SetShadow(ShadowType.Image);
        }
    }

    public virtual void CloseShadow(bool close) => mModel?.CloseShadow(close);

    /// <summary>Counts the shadow switches set on entities, so the scene hands its switch out again after one.</summary>
    internal static int shadowWrites;

    public virtual void ShutDownShadow(bool shutDown)
    {
        // Counts the call even when there is no model to switch.
        Interlocked.Increment(ref shadowWrites);
        mModel?.ShutDownShadow(shutDown);
    }

    protected virtual bool IsShowName()
    {
        var data = mEntityData;
        return data != null
            && data.GetJumpId() == 0
            && data.isInView
            && GetCurState() != State.APPEAR
            && mModel?.transform != null
            && !SceneHelper.isFarFromCamera(mModel.position);
    }

    /// <summary>
    /// A model at (5,0,5) with a life offset of (0,2,0) and no extra offset puts the name at
    /// (5,2,5).
    /// </summary>
    public Vector3 GetNamePos()
    {
        return (mModel?.position ?? Vector3.Zero) + mExtraNamePos + mLifeOffset;
    }

    // The model row's "lifePosition": where the name stands above the model's origin.
    private static Vector3 LifeOffset(FlxMap config)
    {
        if (config.Length > 0 && config["lifePosition"] is { IsNull: false } life)
        {
            var v = life.AsVector;
            // A vector with fewer than three numbers leaves the offset at zero.
            if (v.Length >= 3)
            {
                return new Vector3(v[0].AsFloat, v[1].AsFloat, v[2].AsFloat);
            }
        }
        return Vector3.Zero;
    }

    protected virtual void UpdateName()
    {
        if (mName == null)
        {
            return;
        }
        var show = IsShowName();
        if (show)
        {
            // Moved before being shown, so the plate does not appear at its old place.
            mName.UpdatePos(GetNamePos());
        }
        mName.SetVisible(show);
        // Titles exist only once the HUD draws them; an entity never brings the renderer up itself.
        if (HUDTitleRender.Exists)
        {
            HUDTitleRender.Instance.SetTitleActive(mId, show);
        }
        var jump = mEntityData?.GetJumpId() ?? 0;
        // IsShowName here already demands no jump; the second test covers overrides that show the
        // name during one.
        mModel?.SetShadowVisible(show && jump == 0);
    }

    public void ChangeNameRelation(bool add) => mName?.ChangeRelation(add);

    public void ClearName() => mName?.ClearNameGo();
}
