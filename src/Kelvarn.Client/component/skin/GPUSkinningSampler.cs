using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Kept with a baked data set; it does nothing at run time.</summary>
public sealed class GPUSkinningSampler : Component
{
}
