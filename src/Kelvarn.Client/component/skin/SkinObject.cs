using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>One instance of a crowd model: its clip clock, the clip it fades from, and its effect values.</summary>
public sealed class SkinObject : ISkinObject
{
    /// <summary>Frames per second the clips were baked at.</summary>
    public const int fps = 30;

    public long entityId;
    public int model;
    public bool visible;
    public int frame;
    public int frameIndex_crossFade;
    public float time;
    public float lastPlayedTime;
    public float crossFadeTime;
    public float crossFadeProgress;
    public int clipIndex;
    public Vector4 rimColor;
    public float rimPower;
    public float rimIntensity;
    public float alpha = 1f;
    public float emission;
    public Transform? transform;
    public bool Initialized;
    public GPUSkinningWrapMode wrapMode;
    public Transform[]? joints;
    public int[]? jointsIndex;

    // The clip and frame the joints were last placed for.
    private GPUSkinningClip? jointsClip;
    private int jointsFrame = -1;
    public GPUSkinningClip? playingClip;
    public GPUSkinningClip? lastPlayedClip;

    /// <summary>The group the instance is registered in; clip look-ups go through it by model id.</summary>
    internal SkinGroup? group;

    public int GetFrameIndex()
    {
        var clip = playingClip;
        if (clip == null)
        {
            return 0;
        }
        return clip.wrapMode == GPUSkinningWrapMode.Once && time >= clip.length
            ? GetTheLastFrameIndex_WrapMode_Once(clip)
            : GetFrameIndex_WrapMode_Loop(clip, time);
    }

    public int GetCrossFadeFrameIndex()
    {
        var clip = lastPlayedClip;
        if (clip == null)
        {
            return 0;
        }
        return clip.wrapMode == GPUSkinningWrapMode.Once && lastPlayedTime >= clip.length
            ? GetTheLastFrameIndex_WrapMode_Once(clip)
            : GetFrameIndex_WrapMode_Loop(clip, lastPlayedTime);
    }

    public static int GetTheLastFrameIndex_WrapMode_Once(GPUSkinningClip clip) => unchecked(Truncate(clip.length * fps) - 1);

    public static int GetFrameIndex_WrapMode_Loop(GPUSkinningClip clip, float time)
    {
        float n = clip.frameCount;
        return Truncate(MathF.Floor(time / clip.length * n) % n);
    }

    /// <summary>Float to int as the baking tool's target converts: a value out of range (infinity, NaN) gives the smallest int.</summary>
    private static int Truncate(float value) =>
        float.IsFinite(value) && value >= int.MinValue && value < 2147483648f ? (int)value : int.MinValue;

    public void Reset()
    {
        Initialized = false;
        clipIndex = 0;
        frame = 0;
        frameIndex_crossFade = 0;
        time = 0f;
        lastPlayedTime = 0f;
        playingClip = null;
        lastPlayedClip = null;
    }

    /// <summary>Gives the exposed bones their joints and takes the rim defaults of the family's material, once per record.</summary>
    public void Awake(SkinComponent? skinData, Material? material)
    {
        if (Initialized)
        {
            return;
        }
        Initialized = true;
        ConstructJoints(EngineObject.Alive(skinData)?.anim);
        if (material == null)
        {
            return;
        }
        if (material.HasProperty("_RimColor"))
        {
            var c = material.GetColor("_RimColor");
            rimColor = new Vector4(c.r, c.g, c.b, c.a);
        }
        if (material.HasProperty("_RimPower"))
        {
            rimPower = material.GetFloat("_RimPower");
        }
        if (material.HasProperty("_RimIntensity"))
        {
            rimIntensity = material.GetFloat("_RimIntensity");
        }
    }

    /// <summary>
    /// One object per exposed bone under the instance's transform: the model's own object of that name when it has
    /// one (so hanging points found by bone name are these), else a new one.
    /// </summary>
    public void ConstructJoints(GPUSkinningAnimation? animation)
    {
        joints = null;
        jointsIndex = null;
        jointsClip = null;
        jointsFrame = -1;
        var root = EngineObject.Alive(transform);
        if (animation == null || root == null)
        {
            return;
        }
        var count = 0;
        foreach (var bone in animation.bones)
        {
            count += bone.isExposed ? 1 : 0;
        }
        if (count == 0)
        {
            return;
        }
        joints = new Transform[count];
        jointsIndex = new int[count];
        var j = 0;
        for (var b = 0; b < animation.bones.Length; b++)
        {
            var bone = animation.bones[b];
            if (!bone.isExposed)
            {
                continue;
            }
            var joint = CommonHelper.FindChild(root, bone.name);
            if (joint == null)
            {
                joint = new GameObject(bone.name) { Layer = root.GameObject.Layer }.Transform;
            }
            joint.SetParent(root, false);
            joint.LocalPosition = Vector3.Zero;
            joint.LocalRotation = Quaternion.Identity;
            joint.LocalScale = Vector3.One;
            joints[j] = joint;
            jointsIndex[j] = b;
            j++;
        }
    }

    /// <summary>Places each joint where its bone is in the playing clip's current frame (only when that frame changed).</summary>
    public void UpdateJoints(SkinComponent? skin)
    {
        var clip = playingClip;
        if (joints == null || jointsIndex == null || clip == null || (ReferenceEquals(clip, jointsClip) && frame == jointsFrame))
        {
            return;
        }
        var anim = EngineObject.Alive(skin)?.anim;
        if (anim == null || EngineObject.Alive(transform) == null || frame < 0 || frame >= clip.frames.Length)
        {
            return;
        }
        var poses = clip.frames[frame].JointPoses(anim.bones, jointsIndex);
        for (var i = 0; i < joints.Length && i < poses.Length; i++)
        {
            var joint = EngineObject.Alive(joints[i]);
            if (joint != null)
            {
                joint.LocalPosition = poses[i].localPosition;
                joint.LocalRotation = poses[i].localRotation;
                joint.LocalScale = poses[i].localScale;
            }
        }
        jointsClip = clip;
        jointsFrame = frame;
    }

    public GPUSkinningAnimation? GetAnimation() => group?.GetAnimation(model);

    public GPUSkinningClip? GetPlayingClip() => group?.GetClip(model, clipIndex);

    public GPUSkinningClip? GetClip(string motion) => group?.GetClip(model, motion);

    public bool HasClip(string name) => GetClip(name) != null;

    public float GetClipLength(string name) => GetClip(name)?.length ?? 0f;

    public bool isPlaying => playingClip != null;

    public bool playingOnce => playingClip is { wrapMode: GPUSkinningWrapMode.Once };

    public bool playingLoops => playingClip is { wrapMode: GPUSkinningWrapMode.Loop };

    public float clipTime => time;

    public float clipLength => playingClip?.length ?? 0f;
}
