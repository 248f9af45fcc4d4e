namespace Kelvarn.Effect;

/// <summary>The post-process of the shared blur, added and set apart from <see cref="KvPostEffect"/>.</summary>
public sealed class KvPostEffectShare : KvPostEffect
{
}
