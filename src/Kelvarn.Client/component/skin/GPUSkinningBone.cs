using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>One bone of a baked model: its bind pose, its place in the hierarchy and whether instances expose it.</summary>
public sealed class GPUSkinningBone
{
    public Transform? transform;
    public Matrix4x4 bindpose = Matrix4x4.Identity;
    public int parentBoneIndex = -1;
    public int[] childrenBonesIndices = [];
    public Matrix4x4 animationMatrix = Matrix4x4.Identity;
    public string name = string.Empty;
    public string guid = string.Empty;
    public bool isExposed;
    public bool bindposeInvInit;
    public Matrix4x4 bindposeInv;

    public Matrix4x4 BindposeInv
    {
        get
        {
            if (!bindposeInvInit)
            {
                bindposeInv = bindpose.Inverse;
                bindposeInvInit = true;
            }
            return bindposeInv;
        }
    }
}
