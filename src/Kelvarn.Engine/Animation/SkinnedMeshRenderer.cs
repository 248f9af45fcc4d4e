namespace Kelvarn.Engine;

/// <summary>
/// A mesh deformed by a skeleton: its bones (in the order of the mesh's bind poses), root bone, one material per
/// sub-mesh, and whether it updates while off screen. <see cref="BakeMesh"/> skins it on the CPU.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Matrix4x4[] _skin = [];

    public Mesh? SharedMesh { get; set; }

    public Transform?[] Bones { get; set; } = [];

    public Transform? RootBone { get; set; }

    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>Motion vectors from the skinning; stored, as no camera renders motion vectors.</summary>
    public bool SkinnedMotionVectors { get; set; } = true;

    // The mesh as it stands in its bind pose; the device draws it posed (PoseFor).
    internal override Mesh? MeshToDraw => SharedMesh;

    /// <summary>The bone matrices of the current pose (bone world matrix times bind pose), recomputed per call.</summary>
    public Matrix4x4[] ComputeSkinMatrices()
    {
        var mesh = SharedMesh;
        var count = mesh is null ? 0 : Math.Max(mesh.BindPoses.Length, Bones.Length);
        if (_skin.Length != count)
        {
            _skin = new Matrix4x4[count];
        }

        Skinning.ComputeSkinMatrices(Bones, mesh?.BindPoses ?? [], _skin);
        SkinComputations++;
        return _skin;
    }

    private int _skinSerial;

    /// <summary>Times the skin matrices were computed, for tests.</summary>
    internal int SkinComputations { get; private set; }

    /// <summary>The skin matrices for one camera's drawing: computed at its first sub-mesh, shared by the others.</summary>
    internal Matrix4x4[] SkinMatricesFor(int poseSerial)
    {
        if (poseSerial == 0 || poseSerial != _skinSerial)
        {
            ComputeSkinMatrices();
            _skinSerial = poseSerial;
        }

        return _skin;
    }

    private SkinPose? _pose;

    /// <summary>
    /// The renderer's <paramref name="mesh"/> posed for one camera's drawing, shared by its sub-meshes, the other
    /// passes and later frames while the pose holds; null when it has no skin matrices.
    /// </summary>
    internal SkinPose? PoseFor(Mesh mesh, int poseSerial)
    {
        var skin = SkinMatricesFor(poseSerial);
        if (skin.Length == 0)
        {
            return null;
        }
        _pose ??= new SkinPose();
        _pose.Update(mesh, skin, poseSerial);
        return _pose;
    }

    /// <summary>Writes the mesh as posed now, in this renderer's local space, into <paramref name="target"/>.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = SharedMesh;
        if (!IsAlive(mesh))
        {
            return;
        }

        Skinning.Skin(mesh!, ComputeSkinMatrices(), Transform.WorldToLocalMatrix, target);
    }
}
