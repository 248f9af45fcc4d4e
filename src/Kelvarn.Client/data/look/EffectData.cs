/*
 * Turns a loose argument list into the current effect request and signals listeners through
 * DirtyData. Trigger stores type and target first, because IsHero and IsHeroPet read them to
 * decide whether the request concerns the local player. A dropped request has thus already
 * replaced those two fields, but leaves dataParams alone and signals nothing.
 */
using Kelvarn.Config;

namespace Kelvarn.Data;

/// <summary>One screen-effect request at a time; requests that do not concern the local player are dropped.</summary>
public class EffectData : KvData
{
    public int entityType;
    public SpecialEffect type;
    public object[]? dataParams;
    public long targetID;
    public long belongID;

    public EffectData() : base(DataDefine.Effect, true, false)
    {
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (mParent is EntityData entity && entity.coreData != null)
        {
            entityType = entity.coreData.etype;
        }
    }

    public bool IsHero() => entityType is EntityType.Hero or EntityType.HeroBullet || SceneHelper.IsHero(targetID);

    public bool IsHeroPet() => SceneHelper.IsHeroPet(mID, null) || SceneHelper.IsHeroPet(targetID, null) || SceneHelper.IsHeroPet(belongID, null);

    public void Trigger(params object[] args)
    {
        type = (SpecialEffect)(int)args[0];
        // The target must be boxed as a long; a boxed int throws on this cast.
        targetID = (long)args[1];
        switch (type)
        {
            case SpecialEffect.BehitColor when !IsHero() && !IsHeroPet():
            case SpecialEffect.WhiteScreen or SpecialEffect.RadialBlur when !IsHero():
                return;
            // A true in args[3] lets the shake through for any entity.
            case SpecialEffect.ShakeCamera when !(args.Length > 3 && args[3] is true) && !IsHero():
                return;
        }
        dataParams ??= new object[] { 1, 2, 3, 4, 5, 6 };
        // Arguments from index 2 fill slots 0 to 5, so args[8] and later are ignored. The array is
        // reused: slots not supplied keep their former content, and a listener holding the
        // reference sees the next request's values.
        for (int i = 2; i < args.Length && i - 2 < dataParams.Length; i++)
        {
            dataParams[i - 2] = args[i];
        }
        DirtyData();
    }
}
