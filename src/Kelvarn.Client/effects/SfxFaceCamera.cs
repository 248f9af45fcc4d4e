using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>Turns its object every frame so that the chosen local axis points at the main camera.</summary>
public sealed class SfxFaceCamera : Behaviour
{
    public NormalDir normalDir = NormalDir.PositiveZ;

    protected override void OnFrame()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        var toCamera = camera.Transform.Position - Transform.Position;
        if (toCamera.SqrMagnitude < 1e-10f)
        {
            return;
        }
        Transform.Rotation = Quaternion.LookRotation(toCamera) * NormalDirRotation(normalDir);
    }

    /// <summary>The rotation that turns the axis onto +z.</summary>
    public static Quaternion NormalDirRotation(NormalDir dir) => dir switch
    {
        NormalDir.PositiveX => Quaternion.FromToRotation(Vector3.Right, Vector3.Forward),
        NormalDir.PositiveY => Quaternion.FromToRotation(Vector3.Up, Vector3.Forward),
        NormalDir.NegativeX => Quaternion.FromToRotation(Vector3.Left, Vector3.Forward),
        NormalDir.NegativeY => Quaternion.FromToRotation(Vector3.Down, Vector3.Forward),
        NormalDir.NegativeZ => Quaternion.AngleAxis(180f, Vector3.Up),
        _ => Quaternion.Identity,
    };
}
