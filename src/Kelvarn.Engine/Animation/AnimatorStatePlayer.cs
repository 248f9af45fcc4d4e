/*
 * Holds one state per clip or clip name and drives them with the StateLoop helpers also used by
 * Animation. Play and Stop only set flags, weights and fade targets; the weights and times move
 * later, when AnimationSystem calls Advance. That needs Animator to be set, alive and enabled,
 * since it supplies the speed, the culling mode and the root transform for posing.
 */
namespace Kelvarn.Engine;

/// <summary>
/// Plays an animator's clips as named states: get or create a state by clip, play one with a fade of fixed speed
/// (weights move by 1 / fade length per second), stop all; advanced by the animator's speed in the simulation step.
/// </summary>
public sealed class AnimatorStatePlayer : Behaviour
{
    private readonly RendererListCache _renderers = new();
    private readonly List<ClipState> _states = new();
    private readonly PoseBlend _blend = new();

    public Animator? Animator { get; set; }

    public IReadOnlyList<ClipState> States => _states;

    public ClipState GetOrCreateState(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The same clip instance wins over an equal name, so a different clip sharing a name gets
        // the existing state, which keeps its own clip.
        var state = _states.Find(s => ReferenceEquals(s.Clip, clip)) ?? _states.Find(s => s.Name == clip.Name);
        if (state is null)
        {
            state = new ClipState(this, clip);
            _states.Add(state);
        }

        return state;
    }

    public ClipState? GetState(string name) => _states.Find(s => s.Name == name);

    public void Play(ClipState state, float fadeLength)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Without a fade length the switch is immediate, which also avoids dividing by zero below.
        if (fadeLength <= 0f)
        {
            foreach (var other in _states)
            {
                if (!ReferenceEquals(other, state))
                {
                    other.Halt();
                }
            }

            state.IsPlaying = true;
            state.Weight = 1f;
            state.FadeTarget = -1f;
            return;
        }

        // The speed ignores current weights: with a fade of 0.5 s it is 2 per second, so a state
        // already at 0.5 reaches 1 in 0.25 s.
        var speed = 1f / fadeLength;
        foreach (var other in _states)
        {
            if (!ReferenceEquals(other, state) && other.IsPlaying)
            {
                other.FadeTarget = 0f;
                other.FadeSpeed = speed;
            }
        }

        // A state that is already playing keeps its weight, so replaying it mid-fade does not jump
        // back to 0.
        if (!state.IsPlaying)
        {
            state.IsPlaying = true;
            state.Weight = 0f;
        }

        state.FadeTarget = 1f;
        state.FadeSpeed = speed;
    }

    public void Stop()
    {
        foreach (var state in _states)
        {
            state.Halt();
        }
    }

    public void Stop(string name)
    {
        var state = GetState(name);
        state?.Halt();
    }

    /// <summary>Drops the state of the clip; false when there is none.</summary>
    public bool RemoveState(AnimationClip clip)
    {
        var index = _states.FindIndex(s => ReferenceEquals(s.Clip, clip));
        if (index < 0)
        {
            return false;
        }
        _states[index].Halt();
        _states.RemoveAt(index);
        return true;
    }

    public void Rebind()
    {
        foreach (var state in _states)
        {
            state.Bones = null;
        }
    }

    protected override void OnEnabled() => World.Module<AnimationSystem>().Add(this);

    protected override void OnDisabled() => World.Module<AnimationSystem>().Remove(this);

    protected override void OnDestroying() => World.Module<AnimationSystem>().Remove(this);

    internal void Advance(float dt)
    {
        var animator = Animator;
        if (!IsAlive(animator) || !animator!.Enabled)
        {
            return;
        }

        // AlwaysAnimate counts as seen without checking the renderers.
        var seen = animator.CullingMode == AnimatorCullingMode.AlwaysAnimate || RendererVisibility.AnySeen(animator.GameObject, _renderers);
        if (!seen && animator.CullingMode == AnimatorCullingMode.CullCompletely)
        {
            return;
        }

        if (!StateLoop.Advance(_states, dt * animator.Speed))
        {
            return;
        }
        if (seen)
        {
            StateLoop.Pose(_states, animator.Transform, _blend);
        }
        // Runs after posing so that a state ending in this step can still be posed, and also when
        // culling skipped the pose.
        StateLoop.HaltFinished(_states);
    }
}
