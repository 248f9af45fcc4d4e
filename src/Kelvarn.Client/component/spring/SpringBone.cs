using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// One swinging bone: a simulated tip lags behind the body and the bone is turned to point at it. Driven by the
/// <see cref="SpringManager"/> above it, every late frame after the animation has posed the bone.
/// </summary>
public sealed class SpringBone : Behaviour
{
    private const float MinAimLength = 0.00001f;

    public Transform? child;
    public Vector3 boneAxis = new(-1f, 0f, 0f);
    public float radius = 0.05f;
    public Vector3 boneRot;
    public SpringCollider?[] colliders = Array.Empty<SpringCollider?>();
    public List<string> skeletonColliders = new();
    public bool debug = true;
    public bool isUseEachBoneForceSettings;
    public float stiffnessForce = 0.01f;
    public float dragForce = 0.4f;
    public Vector3 springForce = new(0f, -0.0001f, 0f);
    public float dynamicRatio = 1f;
    public float threshold = 0.01f;
    public float springLength;
    public Quaternion localRotation = Quaternion.Identity;
    public Transform? trs;
    public Vector3 currTipPos;
    public Vector3 prevTipPos;
    public SpringManager? managerRef;
    public Quaternion mInitialLocalRotation = Quaternion.Identity;
    public Quaternion lastQuat = Quaternion.Identity;
    public Vector3 lastPos;

    protected override void OnCreated() => localRotation = Transform.LocalRotation;

    /// <summary>Takes the bone's present pose as the rest of the simulation.</summary>
    public void Reset()
    {
        trs = Transform;
        managerRef = GameObject.GetComponentInParent<SpringManager>();
        localRotation = trs.LocalRotation;
        lastQuat = trs.Rotation;
        lastPos = trs.Position;
        if (EngineObject.IsAlive(child))
        {
            springLength = Vector3.Distance(trs.Position, child!.Position);
            currTipPos = child.Position;
            prevTipPos = child.Position;
        }
    }

    public void InitData(SpringManager? manager, float x, float y, float z)
    {
        if (!EngineObject.IsAlive(manager))
        {
            managerRef = null;
            return;
        }
        managerRef = manager;
        trs = Transform;
        localRotation = trs.LocalRotation;
        var offset = new Vector3(x, y, z);
        currTipPos = trs.Position + offset;
        prevTipPos = currTipPos;
        springLength = offset.Magnitude;
    }

    /// <summary>Carries the tips along with the part of the root's movement that the manager does not hold back.</summary>
    public void UpdateRootMotion(Vector3 delta)
    {
        var m = managerRef;
        if (!EngineObject.IsAlive(m))
        {
            return;
        }
        var carried = new Vector3(delta.x, 0f, delta.z) * (1f - m!.HorizonForce) + Vector3.Up * delta.y * (1f - m.VerticalForce);
        prevTipPos += carried;
        currTipPos += carried;
    }

    public void UpdateSpring()
    {
        var m = managerRef;
        if (!EngineObject.IsAlive(trs) || !EngineObject.IsAlive(m))
        {
            return;
        }
        var t = EngineMath.Clamp01(dynamicRatio * m!.dynamicRatioMul);
        // Low frame rates are made up by steps from poses between the last frame's and this one's.
        for (var i = 1; m.CurrentSmooth > i; i++)
        {
            lastQuat = Quaternion.Lerp(lastQuat, trs!.Rotation, t);
            lastPos = Vector3.Lerp(lastPos, trs.Position, t);
            TipStep(m, lastQuat, lastPos, t);
        }
        trs!.Rotation = TipStep(m, trs.Rotation, trs.Position, t);
        lastQuat = trs.Rotation;
        lastPos = trs.Position;
    }

    private Quaternion TipStep(SpringManager m, Quaternion q, Vector3 p, float t)
    {
        var force = q * (boneAxis * (stiffnessForce * m.stiffnessForceMul));
        var next = currTipPos + (currTipPos - prevTipPos) + (prevTipPos - currTipPos) * (dragForce * m.dragForceMul) + force + m.springForce;
        var aim = next - p;
        next = aim.Magnitude < MinAimLength ? p : p + aim.Normalized * springLength;
        prevTipPos = currTipPos;
        currTipPos = next;
        var turn = Quaternion.FromToRotation(trs!.TransformDirection(boneAxis), currTipPos - p);
        return Quaternion.Lerp(q, turn * q, t);
    }

    /// <summary>Rebuilds the collider names from the colliders, keeping the stored name (or "none") for a missing one.</summary>
    public void UpdateSkeletonColliders()
    {
        var names = new List<string>(colliders.Length);
        for (var i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i];
            names.Add(EngineObject.IsAlive(c) ? c!.GameObject.Name : i < skeletonColliders.Count ? skeletonColliders[i] : "none");
        }
        skeletonColliders = names;
    }
}
