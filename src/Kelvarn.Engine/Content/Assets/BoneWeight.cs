namespace Kelvarn.Engine;

/// <summary>Up to four bones influencing a vertex.</summary>
public struct BoneWeight
{
    public float weight0, weight1, weight2, weight3;
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
}
