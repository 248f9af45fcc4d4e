using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// Previews an effect at any chosen time: takes over every animation, animator and particle system below the
/// root, finds once when each part first becomes active and poses each part on its own clock from then on.
/// </summary>
public sealed class EditorEffect : Behaviour
{
    private const float STEP = 1f / 30f;
    private const float MAX_TIME = 20f;

    private List<ParticleSystem>? mParticleSystems;
    private List<Animation>? mAnimations;
    private List<Animator>? mAnimators;
    private List<TrailRenderer>? mTrailRenderers;
    private readonly Dictionary<Animation, float> mAnimationsOffsetTime = new();
    private readonly Dictionary<Animator, float> mAnimatorsOffsetTime = new();
    private readonly Dictionary<ParticleSystem, float> mPSOffsetTime = new();
    private bool mIsComponentsCollected;
    private bool mIsOffsetTimeCalculated;

    protected override void OnStarted() => CollectComponents();

    /// <summary>The start offset found for a part; 0 when it has none.</summary>
    public float GetOffset(Component part) => part switch
    {
        Animation a => mAnimationsOffsetTime.GetValueOrDefault(a),
        Animator a => mAnimatorsOffsetTime.GetValueOrDefault(a),
        ParticleSystem p => mPSOffsetTime.GetValueOrDefault(p),
        _ => 0f,
    };

    public bool isOffsetTimeCalculated => mIsOffsetTimeCalculated;

    private void CollectComponents()
    {
        if (mIsComponentsCollected)
        {
            return;
        }
        mIsComponentsCollected = true;
        mParticleSystems = GameObject.GetComponentsInChildren<ParticleSystem>(true).ToList();
        mAnimations = GameObject.GetComponentsInChildren<Animation>(true).ToList();
        mAnimators = GameObject.GetComponentsInChildren<Animator>(true).ToList();
        mTrailRenderers = GameObject.GetComponentsInChildren<TrailRenderer>(true).ToList();
        foreach (var animation in mAnimations)
        {
            animation.Enabled = false;
        }
        foreach (var animator in mAnimators)
        {
            animator.Enabled = false;
        }
        foreach (var ps in mParticleSystems)
        {
            ps.Pause(false);
        }
    }

    /// <summary>Poses the effect at <paramref name="time"/> seconds; with offsets each part runs from its own start.</summary>
    public void Sample(float time, bool animOnly, bool enableOffsetTime)
    {
        CollectComponents();
        if (time > 0f && enableOffsetTime)
        {
            CalcOffsetTime();
        }
        foreach (var animation in mAnimations!)
        {
            SampleClips(animation.GameObject, time - mAnimationsOffsetTime.GetValueOrDefault(animation));
        }
        foreach (var animator in mAnimators!)
        {
            SampleClips(animator.GameObject, time - mAnimatorsOffsetTime.GetValueOrDefault(animator));
        }
        if (animOnly)
        {
            return;
        }
        foreach (var ps in mParticleSystems!)
        {
            ps.Simulate(time - mPSOffsetTime.GetValueOrDefault(ps), true, true);
        }
    }

    private static void SampleClips(GameObject go, float time)
    {
        foreach (var clip in CommonHelper.GetAnimationClips(go))
        {
            clip.SampleAnimation(go, time);
        }
    }

    // Outer animated parts are timed in the first pass, the parts below them in the next (sampled with their
    // parents already shifted), until a pass finds nothing new.
    private void CalcOffsetTime()
    {
        if (mIsOffsetTimeCalculated)
        {
            return;
        }
        mIsOffsetTimeCalculated = true;
        mAnimationsOffsetTime.Clear();
        mAnimatorsOffsetTime.Clear();
        mPSOffsetTime.Clear();
        var animations = mAnimations!;
        var animators = mAnimators!;
        var systems = mParticleSystems!;
        var doneAnimations = new List<Animation>();
        var doneAnimators = new List<Animator>();
        var donePs = new List<ParticleSystem>();
        while (doneAnimations.Count < animations.Count || doneAnimators.Count < animators.Count || donePs.Count < systems.Count)
        {
            var before = doneAnimations.Count + doneAnimators.Count + donePs.Count;
            var newAnimations = new List<Animation>();
            var newAnimators = new List<Animator>();
            for (var t = 0f; t <= MAX_TIME; t += STEP)
            {
                Sample(t, true, false);
                foreach (var animation in animations)
                {
                    if (!doneAnimations.Contains(animation) && !newAnimations.Contains(animation) && Ready(animation.GameObject, doneAnimations, doneAnimators))
                    {
                        mAnimationsOffsetTime[animation] = t;
                        newAnimations.Add(animation);
                    }
                }
                foreach (var animator in animators)
                {
                    if (!doneAnimators.Contains(animator) && !newAnimators.Contains(animator) && Ready(animator.GameObject, doneAnimations, doneAnimators))
                    {
                        mAnimatorsOffsetTime[animator] = t;
                        newAnimators.Add(animator);
                    }
                }
                foreach (var ps in systems)
                {
                    if (!donePs.Contains(ps) && Ready(ps.GameObject, doneAnimations, doneAnimators))
                    {
                        mPSOffsetTime[ps] = t;
                        donePs.Add(ps);
                    }
                }
            }
            doneAnimations.AddRange(newAnimations);
            doneAnimators.AddRange(newAnimators);
            if (doneAnimations.Count + doneAnimators.Count + donePs.Count == before)
            {
                break;
            }
        }
    }

    // Active now, and either under no animated ancestor or under one whose animation or animator is already timed.
    private static bool Ready(GameObject go, List<Animation> doneAnimations, List<Animator> doneAnimators)
    {
        if (!go.ActiveInHierarchy)
        {
            return false;
        }
        var (animation, animator) = GetParentAnimationOrAnimator(go.Transform);
        if (animation == null && animator == null)
        {
            return true;
        }
        return (animation != null && doneAnimations.Contains(animation)) || (animator != null && doneAnimators.Contains(animator));
    }

    /// <summary>The legacy animation and animator of the nearest ancestor carrying either; both null when there is none.</summary>
    public static (Animation? animation, Animator? animator) GetParentAnimationOrAnimator(Transform transform)
    {
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            var animation = t.GameObject.GetComponent<Animation>();
            var animator = t.GameObject.GetComponent<Animator>();
            if (animation != null || animator != null)
            {
                return (animation, animator);
            }
        }
        return (null, null);
    }

    /// <summary>The effect's length: its longest clip or particle system main duration; 0 when it has none.</summary>
    public float GetDuration()
    {
        CollectComponents();
        var duration = 0f;
        foreach (var animation in mAnimations!)
        {
            foreach (var clip in CommonHelper.GetAnimationClips(animation.GameObject))
            {
                duration = Math.Max(duration, clip.Length);
            }
        }
        foreach (var animator in mAnimators!)
        {
            foreach (var clip in CommonHelper.GetAnimationClips(animator.GameObject))
            {
                duration = Math.Max(duration, clip.Length);
            }
        }
        foreach (var ps in mParticleSystems!)
        {
            duration = Math.Max(duration, ps.Duration);
        }
        return duration;
    }

    /// <summary>Scales the effect's object once its parts are collected; before that nothing happens.</summary>
    public void Scale(float scaleFactor)
    {
        if (mAnimations != null || mAnimators != null)
        {
            Transform.LocalScale *= scaleFactor;
        }
    }
}
