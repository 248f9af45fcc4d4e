/*
 * Holds one world's state for EntityUtil: a null table or a zero number means "not built yet",
 * while the readonly collections exist from the start and are used without a check.
 */
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;

namespace Kelvarn.Entity;

/// <summary>The tables <see cref="EntityUtil"/> derives from configuration, held per running world.</summary>
internal sealed class EntityUtilCache
{
    /// <summary>
    /// Keyed by skill id and level as "id_level", for example "305_2".
    /// </summary>
    internal Dictionary<string, FlxMap>? mGestSkillDic;
    internal Dictionary<string, int>? mMotionDic;
    /// <summary>
    /// Used as a set: a state found here does not cross-fade.
    /// </summary>
    internal Dictionary<int, bool>? mNotCrossDic;
    internal readonly Dictionary<int, string[]> mStateMotions = new();
    internal readonly Dictionary<int, int> mBulletSkill = new();
    /// <summary>
    /// Keyed by show type * 100 + profession, so 1003 holds show type 10, profession 3.
    /// </summary>
    internal Dictionary<int, List<FlxMap>>? mMaigicDic;
    internal Dictionary<int, List<string>>? entityPropNotiftDic;
    internal Dictionary<int, string>? profDic;
    internal float mReversionDuration;
    internal float mMaxDodgePro;
    internal float mMaxCritPro;
    internal int mDefaultMagicID;
    internal int mDefaultMountID;
    internal int mDefaultBossID;
    internal Dictionary<int, int>? mDefalutModelDic;
    internal Dictionary<string, List<KeyData>>? mActionKeyDic;
    internal Dictionary<int, List<KeyData>>? mBulletKeyDic;
    internal readonly Dictionary<string, List<HitBoxStruct>> mHitBoxDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, TestDamageInfo> mDamageDic = new(StringComparer.Ordinal);
    internal readonly List<string> mDelDamgeKey = new();
}
