/*
 * Turns the timed arrays of motion and bullet configuration into lists that are cached and reused.
 * AddActionKey and AddBulletKey build a key-frame list through AppendFrames on first use and hand
 * it to an animation. GetHitBoxList finds its configuration row through FindHitSource and selects
 * the hit boxes belonging to one check step. Cached lists are handed out as the same instance each
 * time, so they are to be treated as read-only.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>Key-frame lists of motions and the hit boxes of one check step, built once and shared.</summary>
public static partial class EntityUtil
{
    // One frame of 30 frames per second, as a 32-bit float.
    private const float FRAME_TIME = 0.0333f;

    // Step numbers come from the server: the cache is bounded so odd steps cannot grow it without end.
    private const int MAX_HIT_BOX_LISTS = 4096;

    /// <summary>
    /// Maps each configuration array to its frame type and to the struct that reads an entry. The
    /// order of the rows is the order of the groups in a finished key-frame list.
    /// </summary>
    private static readonly (string array, KeyFrameType type, Func<FlxMap, KvFrame> make)[] sActionArrays =
    {
        ("checkBox", KeyFrameType.CHECK_BOX, m => new CheckBoxStruct(m)),
        ("hitBox", KeyFrameType.HIT_BOX, m => new HitBoxStruct(m)),
        ("actionEffect", KeyFrameType.EFFECT, m => new EffectStruct(m)),
        ("screenVibration", KeyFrameType.CAMERA_SHAKE, m => new ShakeStruct(m)),
        ("flickWhite", KeyFrameType.WHITE_COVER, m => new FlickWhiteStruct(m)),
        ("radialBlur", KeyFrameType.RADIAL_BLUR, m => new BlurStruct(m)),
        ("weaponHide", KeyFrameType.WEAPON_HIDE, m => new WeaponHideStruct(m)),
        ("bullet", KeyFrameType.BULLET, m => new BulletStruct(m)),
        ("offset", KeyFrameType.OFFSET, m => new OffsetStruct(m)),
        ("audios", KeyFrameType.AUDIO, m => new AudioStruct(m)),
    };

    /// <summary>
    /// The arrays a bullet uses; actionEffect, weaponHide, bullet and offset are left out. It only
    /// filters, so the order still comes from sActionArrays.
    /// </summary>
    private static readonly string[] sBulletArrays = { "checkBox", "hitBox", "screenVibration", "flickWhite", "radialBlur", "audios" };

    /// <summary>
    /// The index is the entry's position inside its own configuration array, not in the combined
    /// list, so it identifies a frame only together with the type.
    /// </summary>
    public static void AddKeyFrame(List<KeyData> list, KeyFrameType type, float time, int index) =>
        list.Add(new KeyData { type = type, time = time, index = index });

    public static void CreateActionFrame(List<KeyData> list, FlxMap motionConfig) => AppendFrames(list, motionConfig, null);

    public static void CreateBulletFrame(List<KeyData> list, FlxMap motionConfig) => AppendFrames(list, motionConfig, sBulletArrays);

    // Array by array in the fixed order, each in its own order; not sorted by time.
    private static void AppendFrames(List<KeyData> list, FlxMap motionConfig, string[]? only)
    {
        foreach (var (array, type, make) in sActionArrays)
        {
            // The && binds tighter than the ||: an array is skipped when the filter excludes it,
            // or when the configuration does not have it.
            if (only != null && Array.IndexOf(only, array) < 0 || motionConfig.KeyIndex(array) < 0)
            {
                continue;
            }
            var frames = motionConfig[array].AsVector;
            for (int i = 0; i < frames.Length; i++)
            {
                // The struct is made only to read its time and is then discarded; the list keeps
                // type, time and index.
                AddKeyFrame(list, type, make(frames[i].AsMap).time, i);
            }
        }
    }

    public static void AddActionKey(FlxMap modelConfig, FlxMap motionConfig, IAnimation? animation)
    {
        if (modelConfig.Length <= 0 || motionConfig.Length <= 0)
        {
            // Without configuration the animation's key data is set to null, so it does not keep
            // the frames of an earlier motion.
            animation?.SetKeyData(null);
            return;
        }
        // Model 12 with motion "run" gives "12_run"; a later call with that key reuses the list
        // without reading motionConfig's arrays again.
        var key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", modelConfig["modelId"].AsInt, motionConfig["name"].AsString);
        C.mActionKeyDic ??= new Dictionary<string, List<KeyData>>(StringComparer.Ordinal);
        if (!C.mActionKeyDic.TryGetValue(key, out var list))
        {
            list = new List<KeyData>();
            CreateActionFrame(list, motionConfig);
            C.mActionKeyDic.Add(key, list);
        }
        animation?.SetKeyData(list);
    }

    public static void AddBulletKey(FlxMap modelConfig, FlxMap motionConfig, IAnimation? animation)
    {
        // Unlike AddActionKey, this leaves the animation's key data untouched when configuration
        // is missing, and builds no list when there is no animation.
        if (modelConfig.Length <= 0 || motionConfig.Length <= 0 || animation == null)
        {
            return;
        }
        // The model id alone is the key, so the list comes from the first motionConfig passed for
        // that model.
        var key = modelConfig["modelId"].AsInt;
        C.mBulletKeyDic ??= new Dictionary<int, List<KeyData>>();
        if (!C.mBulletKeyDic.TryGetValue(key, out var list))
        {
            list = new List<KeyData>();
            CreateBulletFrame(list, motionConfig);
            C.mBulletKeyDic.Add(key, list);
        }
        animation.SetKeyData(list);
    }

    public static HitBoxStruct AssemblyHitBoxStruct(FlxMap hitBoxData) => new(hitBoxData);

    /// <summary>The hit boxes between the step's check box and the next, each with its frame delay less 4.</summary>
    public static List<HitBoxStruct> GetHitBoxList(int step, int exprId, int bullet, int modelId)
    {
        var key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", step, exprId, bullet, modelId);
        if (C.mHitBoxDic.TryGetValue(key, out var cached))
        {
            // This is the cached instance itself: a caller that changes the list or its boxes
            // changes them for later callers.
            return cached;
        }
        var list = new List<HitBoxStruct>();
        var source = FindHitSource(exprId, bullet, modelId);
        if (source.Length <= 0 || source.KeyIndex("checkBox") < 0 || source.KeyIndex("hitBox") < 0)
        {
            // Not cached: a combination the configuration does not know would otherwise stay for good.
            return list;
        }
        if (C.mHitBoxDic.Count >= MAX_HIT_BOX_LISTS)
        {
            // The whole cache is emptied at the limit instead of evicting single entries; lists
            // already handed out stay valid, and later requests build new ones.
            C.mHitBoxDic.Clear();
        }
        // Stored before it is filled, so a step outside the check boxes of a known source is
        // remembered as an empty list.
        C.mHitBoxDic.Add(key, list);
        var checks = source["checkBox"].AsVector;
        // Steps count from 1: step 1 reads checks[0], and its window ends at checks[1] if there is
        // one.
        if (step <= 0 || checks.Length < step)
        {
            return list;
        }
        float checkTime = checks[step - 1].AsMap["time"].AsFloat;
        bool hasNext = step < checks.Length;
        float nextTime = hasNext ? checks[step].AsMap["time"].AsFloat : 0f;
        var hits = source["hitBox"].AsVector;
        for (int i = 0; i < hits.Length; i++)
        {
            var hit = hits[i].AsMap;
            float t = hit["time"].AsFloat;
            // Both ends are included, so a hit box exactly at the next check time belongs to both
            // steps. The last step has no upper end and takes all later hit boxes.
            if (t >= checkTime && (!hasNext || t <= nextTime))
            {
                var box = AssemblyHitBoxStruct(hit);
                // A check at 0.5 and a hit at 0.8 are 0.3 s apart, which is 9 whole frames, giving
                // a delay of 5. A hit less than 4 frames after the check gives a negative count,
                // down to -4 at the same time.
                box.SetDelayCount((int)MathF.Floor((t - checkTime) / FRAME_TIME) - 4);
                list.Add(box);
            }
        }
        return list;
    }

    // A bullet decides the source even when an expression is given.
    private static FlxMap FindHitSource(int exprId, int bullet, int modelId)
    {
        if (bullet > 0)
        {
            return ConfigHelper.GetFlxConfig(ResourceDefine.BulletCfg, bullet);
        }
        if (exprId <= 0)
        {
            // The default map counts as empty in GetHitBoxList, which then returns an empty list
            // without caching it.
            return default;
        }
        var expr = ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, exprId);
        var actions = ConfigHelper.GetFlxConfigVector(ResourceDefine.ActionCfg, modelId);
        if (expr.Length <= 0 || actions.Length <= 0)
        {
            return default;
        }
        // The expression only names its action; the frames are in the model's row of that name, so
        // one expression can have different hit boxes per model. The first matching row wins.
        var actionName = expr["actionName"].AsString;
        for (int i = 0; i < actions.Length; i++)
        {
            var row = actions[i].AsMap;
            if (row["name"].AsString == actionName)
            {
                return row;
            }
        }
        return default;
    }
}
