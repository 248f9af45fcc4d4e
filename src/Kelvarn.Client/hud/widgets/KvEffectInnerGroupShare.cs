namespace Kelvarn;

/// <summary>The inner groups of an effect shown in the UI, marked apart from the world effect's own.</summary>
public class KvEffectInnerGroupShare : KvEffectInnerGroup
{
}
