using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>One baked frame: the poses of the exposed bones (in bone order) and, when baked, every bone's matrix.</summary>
public sealed class GPUSkinningFrame
{
    public BonePose[] bonePoses = [];
    public Matrix4x4[] matrices = [];
    public Quaternion rootMotionDeltaPositionQ = Quaternion.Identity;
    public float rootMotionDeltaPositionL;
    public Quaternion rootMotionDeltaRotation = Quaternion.Identity;
    public bool rootMotionInvInit;
    public Matrix4x4 rootMotionInv;

    /// <summary>The inverse of the root bone's matrix (identity when the frame carries no matrices).</summary>
    public Matrix4x4 RootMotionInv(int rootBoneIndex)
    {
        if (!rootMotionInvInit)
        {
            rootMotionInv = rootBoneIndex >= 0 && rootBoneIndex < matrices.Length ? matrices[rootBoneIndex].Inverse : Matrix4x4.Identity;
            rootMotionInvInit = true;
        }
        return rootMotionInv;
    }
}
