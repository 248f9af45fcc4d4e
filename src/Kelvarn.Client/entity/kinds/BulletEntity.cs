/*
 * Runs a projectile from its config rows to its removal. GenEntityConfig resolves the bullet and
 * skill rows, Init starts the clock, and the arrival of the game object starts the flight path.
 * From then on animation keys open the check and hit boxes through OnMotionKey, while Loop watches
 * the owner and the duration. RemoveSelf does not destroy anything: it deactivates the bullet,
 * sets mIsRemoved and queues the id on the delete node, so the other methods must cope with being
 * called after it. Follow-up bullets are queued on the create node in the same way.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// A skill projectile: it flies the trajectory of its "frame_bullet" row, runs its own check and hit boxes with its
/// owner's fight data, spawns follow-up bullets on hits and when its time is up, and then asks to be removed.
/// </summary>
public class BulletEntity : FightEntity
{
    protected int mBulletId;
    protected bool mIsRemoved;
    protected float mDuration;
    protected float mStartTime;
    protected BulletCoreData? mBulletCoreData;
    protected FlxMap mBulletConfig;
    protected BulletData? mBulletData;
    protected EntityData? mBelongData;
    protected long mBelongID;

    /// <summary>
    /// The owner's position node this bullet is bound to, set only for a Follow path. It is kept so
    /// that exactly this node gets unbound when the owner's node changes or the bullet is
    /// uninitialised.
    /// </summary>
    private PosData? mBelongPos;
    private readonly OnDataNotify mOnBelongMove;

    public BulletEntity()
    {
        mNeerTargetID = -1;
        mOnBelongMove = n => UpdateTargetPos(n);
    }

    public int bulletId => mBulletId;

    public bool isRemoved => mIsRemoved;

    public long belongId => mBelongID;

    /// <summary>
    /// The base version is not called, so the bullet gets just the components added here and no
    /// state machine among them.
    /// </summary>
    protected override void InitComponent()
    {
        mAttack = Add(new KvAttack());
        mListener = Add(new KvListener());
        mAudio = Add(new KvAudio());
        mAnimation = Add(new KvAnimation());
        var track = Add(new KvTrack());
        mTrack = track;
        mEffect = Add(new KvEffect());
        mModel = Add(new BulletModel());
        track.SetLimitToMesh(PathType.Linear, false, false, false, false);
    }

    /// <summary>
    /// A missing bullet or skill row is logged and ends in RemoveSelf before the model id is set.
    /// Everything that runs afterwards therefore has to allow for an empty mBulletConfig, and tests
    /// its Length.
    /// </summary>
    protected override void GenEntityConfig()
    {
        mBulletData = mEntityData as BulletData;
        mBulletCoreData = mEntityData!.coreData as BulletCoreData;
        mBulletId = (int)mEntityData.coreData.configID;
        mBelongID = mBulletCoreData?.belongID ?? 0;
        mBulletConfig = ConfigHelper.GetFlxConfig(ResourceDefine.BulletCfg, mBulletId);
        if (mBulletConfig.Length <= 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "BulletEntity:: can't find bullet in bullet.txt !!! bulletID = {0}", mBulletId));
            RemoveSelf();
            return;
        }
        var skillId = mBulletCoreData?.skillID ?? 0;
        mSkillConfig = ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, skillId);
        if (mSkillConfig.Length <= 0)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "BulletEntity:: can't find skill in config !!! skillID = {0}", skillId));
            RemoveSelf();
            return;
        }
        // The bullet id serves as the model id too, so a bullet's model is found under its own
        // number.
        mConfigData!.modelId = mBulletId;
    }

    public override void Init()
    {
        base.Init();
        if (mBulletConfig.Length > 0)
        {
            mDuration = mBulletConfig["duration"].AsFloat;
        }
        // The duration counts from here and not from the moment the model has loaded, so slow
        // loading shortens the visible flight.
        mStartTime = Time.FrameTime;
    }

    public override void Loop()
    {
        if (mIsRemoved)
        {
            // Asked for before the scene listened to the data tree (a missing row): ask again.
            var del = mEntityData?.delHandler;
            if (del != null && del.GetDelList().Contains(mId))
            {
                del.DirtyData();
            }
            // A removed bullet skips the base loop and the duration check while it waits to be
            // taken out.
            return;
        }
        base.Loop();
        CheckDurationEnd();
    }

    public override void Uninit()
    {
        base.Uninit();
        mBulletId = 0;
        mIsRemoved = false;
        mDuration = 0f;
        mStartTime = 0f;
        mBulletCoreData = null;
        mBulletConfig = default;
        mBulletData = null;
        mBelongID = 0;
        // Without this the owner's position node would go on calling a bullet that has been
        // uninitialised, and would move it again once it is reused.
        mBelongPos?.UnBind(mOnBelongMove);
        mBelongPos = null;
        mBelongData = null;
    }

    /// <summary>
    /// The path starts here because it needs the loaded object. The method may run again for a new
    /// object, which is why the position binding below checks for the node it already has.
    /// </summary>
    public override void OnGameObjectChanged(object[] args)
    {
        base.OnGameObjectChanged(args);
        CreateAndStartPathHandler();
        EntityUtil.AddBulletKey(mModelConfig, mBulletConfig, mAnimation);
    }

    /// <summary>
    /// Moves the model directly and reports false when there is no model or no data to move.
    /// </summary>
    public override bool SetPosition(Vector3 pos)
    {
        if (mModel == null || mEntityData == null)
        {
            return false;
        }
        mModel.SetPosition(pos, false);
        return true;
    }

    /// <summary>The owner's, looked up each time: a bullet fights as its owner while the owner is in the scene.</summary>
    public override FightData? GetFightData() => SceneHelper.GetEntityData(mBelongID) as FightData;

    /// <summary>
    /// The base call fills the record first; the bullet's id and skill level are then stamped on
    /// it, so the skill data names the bullet and not just the owner's skill. A missing core record
    /// gives level 0.
    /// </summary>
    public override void GenTargetList(AoiSkillData data, CheckBoxStruct box)
    {
        base.GenTargetList(data, box);
        data.bullet = mBulletId;
        data.skillLvl = mBulletCoreData?.skillLvl ?? 0;
    }

    /// <summary>
    /// Empty, so being hit has no effect on a bullet.
    /// </summary>
    public override void OnBehit(KvData node)
    {
    }

    public override void UpdateShadow()
    {
    }

    public override void OnAttack(HitBoxStruct box)
    {
        // Several hits can arrive before the scene takes the bullet out; after the first one has
        // removed it, the rest must not spawn further bullets.
        if (mIsRemoved)
        {
            return;
        }
        if (mBulletConfig["isRemoveOnHitTarget"].AsBool)
        {
            RemoveSelf();
        }
        // Still works after RemoveSelf, which leaves the entity data and core record in place. A
        // bullet that is not removed on hit queues a follow-up for each hit, and an id of 0 queues
        // none.
        AddBullet(mBulletConfig["hitTargetBulletId"].AsInt, BulletPosType.Absolute, position, FlatRotation());
    }

    /// <summary>Queues a follow-up bullet on this bullet's create node: a copy of its core record under another row.</summary>
    public virtual void AddBullet(int bulletId, BulletPosType posType, Vector3 pos, Vector3 rot) => QueueBullet(bulletId, null);

    /// <summary>The copy, of another kind when given; it takes this bullet's mode once queued, as the scene makes it local.</summary>
    protected void QueueBullet(int bulletId, int? etype)
    {
        var data = mEntityData;
        if (bulletId == 0 || data == null || mBulletCoreData == null)
        {
            return;
        }
        // A new record is needed because its configID, and perhaps its etype, are overwritten
        // below, while this bullet goes on reading its own.
        var core = new BulletCoreData();
        mBulletCoreData.Copy(core);
        if (etype is { } type)
        {
            core.etype = type;
        }
        core.configID = bulletId;
        data.createHandler.AddCreateData(core);
        core.mode = data.GetMode();
    }

    /// <summary>
    /// Safe to repeat: the flag lets only the first call queue the id. It can already run from
    /// GenEntityConfig, before Init.
    /// </summary>
    public void RemoveSelf()
    {
        if (mIsRemoved)
        {
            return;
        }
        SetActive(false);
        mIsRemoved = true;
        mEntityData?.delHandler.AddDelData(mId);
    }

    // The model's turn about the vertical only, as a positive angle.
    protected Vector3 FlatRotation()
    {
        var yaw = (mModel?.rotation ?? Quaternion.Identity).EulerAngles.y;
        // A yaw of -90 becomes 270, while 45 stays as it is. Without a model the identity rotation
        // gives 0.
        if (yaw < 0f)
        {
            yaw += 360f;
        }
        return new Vector3(0f, yaw, 0f);
    }

    protected void CheckDurationEnd()
    {
        if (mIsRemoved || mBulletConfig.Length <= 0)
        {
            return;
        }
        // A bullet whose owner has left the scene has no fight data to hit with, so it goes at
        // once and without the follow-up that a normal end spawns.
        if (GetFightData() == null)
        {
            RemoveSelf();
            return;
        }
        // The limit itself still counts as flying: started at 10 with a duration of 1.5, the
        // bullet is alive at 11.5 and ends on the first frame after that.
        if (Time.FrameTime - mStartTime <= mDuration)
        {
            return;
        }
        AddBullet(mBulletConfig["durationEndBulletId"].AsInt, BulletPosType.Absolute, position, FlatRotation());
        RemoveSelf();
    }

    protected void CreateAndStartPathHandler()
    {
        var data = mEntityData;
        if (mBulletConfig.Length <= 0 || data == null)
        {
            return;
        }
        GoTrack(mBulletConfig["pathData"].AsString ?? string.Empty, null);
        mBelongData = SceneHelper.GetEntityData(mBelongID);
        if (mBelongData == null)
        {
            return;
        }
        // A HeroBullet is hidden only along with its owner. Other bullets are also hidden when the
        // owner's effects or the scene's effects are switched off, so an owner in view with
        // isShowEffect false hides an ordinary bullet but not a HeroBullet.
        var hide = mBelongData.isInHide;
        if (mType != EntityType.HeroBullet)
        {
            hide = hide || !mBelongData.isShowEffect || !SceneHelper.CanShowEffect();
        }
        data.isInHide = hide;
        // Binds once per position node: for the same node nothing happens, for a new one the old
        // binding is dropped first. The explicit UpdateTargetPos puts the bullet on its owner now,
        // without waiting for the owner's next move.
        if ((PathType)mBulletConfig["pathType"].AsInt == PathType.Follow && mBelongData.GetPosData() is { } pos && !ReferenceEquals(pos, mBelongPos))
        {
            mBelongPos?.UnBind(mOnBelongMove);
            mBelongPos = pos;
            UpdateTargetPos(pos);
            pos.Bind(mOnBelongMove);
        }
    }

    public void UpdateTargetPos(KvData node)
    {
        if (node is PosData pos)
        {
            SetPosition(pos.GetPos());
        }
    }

    /// <summary>
    /// The index picks the element of the row's list that belongs to the key; a missing element is
    /// skipped. Check and hit boxes are handled only when IsSingle holds, whereas the screen
    /// effects run either way, on behalf of the owner's id.
    /// </summary>
    public override void OnMotionKey(long keyType, int index)
    {
        var record = mBulletData?.aoiSkillData;
        if (mBulletConfig.Length <= 0 || mBulletData == null || record == null)
        {
            return;
        }
        var type = (KeyFrameType)keyType;
        switch (type)
        {
            case KeyFrameType.CHECK_BOX:
                if (IsSingle && Element(mBulletConfig, "checkBox", index) is { } checkRow)
                {
                    var box = new CheckBoxStruct(checkRow);
                    ActiveCheckBox(box, index, mBulletConfig["isCheckOneTime"].AsBool);
                    // The record is filled before it is put on the skill handler, so whoever reads
                    // it there finds the targets already in it; OnCheckBox comes last, when both
                    // are ready.
                    GenTargetList(record, box);
                    mBulletData.skillHandler.skillData = record;
                    OnCheckBox(box, index);
                }
                break;
            case KeyFrameType.HIT_BOX:
                if (IsSingle && Element(mBulletConfig, "hitBox", index) is { } hitRow)
                {
                    ActiveAttackBox(new HitBoxStruct(hitRow));
                }
                break;
            case KeyFrameType.CAMERA_SHAKE:
            case KeyFrameType.WHITE_COVER:
            case KeyFrameType.RADIAL_BLUR:
                OnScreenKey(type, mBulletConfig, index, mBelongID);
                break;
        }
    }
}
