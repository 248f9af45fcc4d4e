using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The inner-group map of an effect object: group type to the objects switched together.</summary>
public sealed class EffectInnerGroupObjectArrayDictionary : Dictionary<KvEffectInnerGroupType, GameObject?[]>
{
}
