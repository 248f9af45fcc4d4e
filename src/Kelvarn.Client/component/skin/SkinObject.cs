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

    /// <summary>Takes the rim defaults of the family's material, once per record.</summary>
    public void Awake(SkinComponent? skinData, Material? material)
    {
        if (Initialized)
        {
            return;
        }
        Initialized = true;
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
