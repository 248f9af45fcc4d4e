using System.Text.Json.Nodes;

namespace Kelvarn.Data;

/// <summary>A skill that takes over the caster's movement while it lasts; runs in the tree's loop.</summary>
public class SpecialSkillData : KvData
{
    protected BaseCoreData mCoreData;
    protected JsonNode? mConfigData;
    private readonly Dictionary<SkillTriggerType, OnDataNotify> mDicNotify = new();
    protected float mLastLoopTime;

    public SpecialSkillData(BaseCoreData coreData, JsonNode? configData) : base(DataDefine.SpecialSkill, true, false)
    {
        mCoreData = coreData;
        mConfigData = configData;
    }

    /// <summary>The first handler of a type stays.</summary>
    public void RegTrigger(SkillTriggerType type, OnDataNotify func) => mDicNotify.TryAdd(type, func);

    public void Trigger(SkillTriggerType type, KvData? data)
    {
        if (mDicNotify.TryGetValue(type, out var func))
        {
            func(data!);
        }
    }
}
