using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Drives the spring bones below it. It starts the first time its object's legacy animation plays
/// "stand_fight" and keeps a stable simulation rate by running extra steps when the frame rate drops.
/// </summary>
public sealed class SpringManager : Behaviour
{
    public const string StartMotion = "stand_fight";

    public float mDynamicRatio = 1f;
    public float stiffnessForce;
    public float dragForce;
    public float dynamicRatioMul = 1f;
    public float stiffnessForceMul = 1f;
    public float dragForceMul = 1f;
    public List<SpringBone> springBones = new();
    public float HorizonForce = 1f;
    public float VerticalForce = 1f;
    public int UpdateCompelFps = 60;
    public Vector3 springForce = new(0f, -0.0001f, 0f);
    public Vector3 HorizonDeltaMove;
    public Vector3 LastPos;
    public float UpdateSecAcc;
    public float lastUpdateCount;
    public bool onlyShowSelectedGizmo;
    public AnimationClip? mCheckAnimation;
    public bool isHero;
    public Transform? MyTrans;
    public float fps = 60f;
    public float mCurrentSmooth = 1f;
    public Animation? mTransAnim;
    public bool mIsActive;

    /// <summary>Simulation steps per frame.</summary>
    public float CurrentSmooth => mCurrentSmooth;

    protected override void OnStarted()
    {
        UpdateParameters();
        MyTrans = Transform;
        LastPos = Transform.Position;
        mTransAnim = GetComponent<Animation>();
    }

    protected override void OnFrame()
    {
        if (!mIsActive)
        {
            if (!EngineObject.IsAlive(mTransAnim) || !mTransAnim!.IsPlaying(StartMotion))
            {
                return;
            }
            ResetSpringBone(false);
            mIsActive = true;
        }
        if (mDynamicRatio >= 1f)
        {
            mDynamicRatio = 1f;
        }
        else if (mDynamicRatio <= 0f)
        {
            mDynamicRatio = 0f;
        }
    }

    protected override void OnLateFrame()
    {
        if (mIsActive)
        {
            Simulate(Time.DeltaTime);
        }
    }

    /// <summary>One late frame of <paramref name="frameTime"/> seconds.</summary>
    public void Simulate(float frameTime)
    {
        // A frame that took no time says nothing about the rate; taken in, it would make the rate infinite for good.
        if (frameTime > 0f)
        {
            fps = (fps * 9f + 1f / frameTime) / 10f;
        }
        mCurrentSmooth = fps != 0f && fps < UpdateCompelFps ? EngineMath.Round(UpdateCompelFps / fps) : 1f;
        var root = EngineObject.IsAlive(MyTrans) ? MyTrans!.Position : Transform.Position;
        HorizonDeltaMove = root - LastPos;
        LastPos = root;
        if (mDynamicRatio == 0f)
        {
            return;
        }
        foreach (var bone in springBones)
        {
            if (EngineObject.IsAlive(bone) && bone.threshold < mDynamicRatio)
            {
                bone.UpdateRootMotion(HorizonDeltaMove);
                bone.UpdateSpring();
            }
        }
    }

    public void ResetSpringBone(bool isHero)
    {
        this.isHero = isHero;
        springBones = new List<SpringBone>(GameObject.GetComponentsInChildren<SpringBone>(false));
        UpdateParameters();
        MyTrans = Transform;
        LastPos = MyTrans.Position;
        foreach (var bone in springBones)
        {
            bone.Reset();
        }
    }

    /// <summary>Bones that keep no settings of their own take the manager's.</summary>
    public void UpdateParameters()
    {
        foreach (var bone in springBones)
        {
            if (EngineObject.IsAlive(bone) && !bone.isUseEachBoneForceSettings)
            {
                CopySettings(bone);
            }
        }
    }

    /// <summary>Every bone below, inactive ones too, switches to its own settings, starting from the manager's.</summary>
    public void UpdateParametersEditor()
    {
        foreach (var bone in GameObject.GetComponentsInChildren<SpringBone>(true))
        {
            bone.isUseEachBoneForceSettings = true;
            CopySettings(bone);
        }
    }

    public void UpdateParametersEditorX()
    {
        foreach (var bone in GameObject.GetComponentsInChildren<SpringBone>(true))
        {
            bone.dynamicRatio = mDynamicRatio;
        }
    }

    public void AutoUpdateSkeletonCollider()
    {
        foreach (var bone in GameObject.GetComponentsInChildren<SpringBone>(true))
        {
            bone.UpdateSkeletonColliders();
        }
    }

    private void CopySettings(SpringBone bone)
    {
        bone.stiffnessForce = stiffnessForce;
        bone.dragForce = dragForce;
        bone.dynamicRatio = mDynamicRatio;
    }
}
