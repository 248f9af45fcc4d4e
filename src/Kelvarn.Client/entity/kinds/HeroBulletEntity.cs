/*
 * Turns the motion keys of a hero's bullet into sounds, hit boxes and target checks. OnMotionKey
 * uses the key's index to pick a row of the bullet config; a CHECK_BOX key then runs on into
 * OnCheckBox, which fills the bullet's aoiSkillData record with targets. Network play sends that
 * record to the server, while local play and the old async mode hand the check to the base class.
 */
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// A bullet the hero fired: it checks its own hits in every mode and reports the targets it finds to the server;
/// the bullets it spawns are the hero's again.
/// </summary>
public class HeroBulletEntity : BulletEntity
{
    public override void AddBullet(int bulletId, BulletPosType posType, Kelvarn.Engine.Vector3 pos, Kelvarn.Engine.Vector3 rot) =>
        QueueBullet(bulletId, EntityType.HeroBullet);

    /// <summary>
    /// A key whose row is missing from the config does nothing. Key types without a case here go to
    /// the base class.
    /// </summary>
    public override void OnMotionKey(long keyType, int index)
    {
        if (mBulletConfig.Length <= 0 || mBulletData == null)
        {
            return;
        }
        switch ((Kelvarn.Com.KeyFrameType)keyType)
        {
            case Kelvarn.Com.KeyFrameType.AUDIO:
                if (Element(mBulletConfig, "audios", index) is { } audioRow)
                {
                    PlayAudio(new AudioStruct(audioRow).audioId);
                }
                break;
            case Kelvarn.Com.KeyFrameType.HIT_BOX:
                // In network play outside the old async mode this key is dropped without reaching
                // the base class, so no attack box opens for it.
                if ((IsSingle || SceneHelper.IsOldAysnMode()) && Element(mBulletConfig, "hitBox", index) is { } hitRow)
                {
                    ActiveAttackBox(new HitBoxStruct(hitRow));
                }
                break;
            case Kelvarn.Com.KeyFrameType.CHECK_BOX:
                if (Element(mBulletConfig, "checkBox", index) is { } checkRow)
                {
                    var box = new CheckBoxStruct(checkRow);
                    ActiveCheckBox(box, index, mBulletConfig["isCheckOneTime"].AsBool);
                    OnCheckBox(box, index);
                }
                break;
            default:
                base.OnMotionKey(keyType, index);
                break;
        }
    }

    public override void OnCheckBox(CheckBoxStruct box, int step)
    {
        var owner = GetFightData();
        var bullet = mBulletData;
        if (owner == null || owner.isDead || owner.IsSoulState() || bullet == null)
        {
            return;
        }
        var record = bullet.aoiSkillData;
        GenTargetList(record, box);
        bullet.skillHandler.skillData = record;
        // Steps in the record count from 1: the row at index 0 is sent as step 1.
        record.step = step + 1;
        if (mIsNetwork && HasTargets(record.targetList))
        {
            // A refused reply names this seed: the bullets it sent for go with it.
            EntityUtil.AddBullet(record.seed, mBulletId);
            ProtoHelper.SendAttackData(record);
            EntityUtil.LogSkill(" [ bullet ] send skill ", record);
        }
        // In the old async mode a networked check that found targets does both: it sends the
        // record above and still runs the base check.
        if (!mIsNetwork || SceneHelper.IsOldAysnMode())
        {
            base.OnCheckBox(box, step);
        }
    }
}
