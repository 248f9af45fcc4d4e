namespace Kelvarn.Game;

/// <summary>Bones per vertex the model was baked for.</summary>
public enum GPUSkinningQuality
{
    Bone1 = 0,
    Bone2 = 1,
    Bone4 = 2,
}
