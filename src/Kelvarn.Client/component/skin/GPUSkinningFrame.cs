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

    // The joints' local poses of this frame, worked out once from the poses and the bones' bind poses: every
    // instance of the model shows the same.
    private BonePose[]? jointPoses;

    /// <summary>
    /// Per exposed bone (in bone order, <paramref name="jointBones"/> their bone indices): the joint's local pose,
    /// M = TRS(pose position, pose rotation, the bind pose's scale) times the inverse bind pose.
    /// </summary>
    public BonePose[] JointPoses(GPUSkinningBone[] bones, int[] jointBones)
    {
        if (jointPoses != null)
        {
            return jointPoses;
        }
        var poses = new BonePose[Math.Min(jointBones.Length, bonePoses.Length)];
        for (var i = 0; i < poses.Length; i++)
        {
            var index = jointBones[i];
            if (index < 0 || index >= bones.Length)
            {
                poses[i] = new BonePose { localRotation = Quaternion.Identity, localScale = Vector3.One };
                continue;
            }
            var bone = bones[index];
            var pose = bonePoses[i];
            var m = Matrix4x4.TRS(pose.localPosition, pose.localRotation, bone.bindpose.LossyScale) * bone.BindposeInv;
            var c = m.GetColumn(3);
            poses[i] = new BonePose { localPosition = new Vector3(c.x, c.y, c.z), localRotation = m.Rotation, localScale = m.LossyScale };
        }
        jointPoses = poses;
        return poses;
    }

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
