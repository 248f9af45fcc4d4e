namespace Kelvarn.Engine;

/// <summary>
/// The legacy animation player: named states over clips, played, cross-faded and stopped by layer, advanced by
/// the scaled frame time in the simulation step and posed onto the object's bones.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();
    private readonly PoseBlend _blend = new();
    private readonly RendererListCache _renderers = new();

    public AnimationCullingType CullingType { get; set; } = AnimationCullingType.BasedOnRenderers;

    /// <summary>The clip played by <see cref="Play()"/> without a name.</summary>
    public AnimationClip? Clip { get; set; }

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The states' clips; setting adds a state per clip under the clip's name (templates store the clips so).</summary>
    public AnimationClip[] Clips
    {
        get => _states.Select(s => s.Clip).ToArray();
        set
        {
            foreach (var clip in value ?? [])
            {
                if (IsAlive(clip))
                {
                    AddClip(clip, clip.Name);
                }
            }
        }
    }

    public AnimationState? this[string name] => Find(name);

    public bool IsPlaying() => _states.Exists(s => s.Enabled);

    public bool IsPlaying(string name) => Find(name)?.Enabled == true;

    public int GetClipCount() => _states.Count;

    /// <summary>Adds the clip under <paramref name="name"/>; a state of that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        var index = _states.FindIndex(s => s.Name == name);
        var state = new AnimationState(name, clip);
        if (index >= 0)
        {
            _states[index] = state;
        }
        else
        {
            _states.Add(state);
        }

        Clip ??= clip;
    }

    public void RemoveClip(string name)
    {
        _states.RemoveAll(s => s.Name == name);
        if (Clip is not null && !_states.Exists(s => ReferenceEquals(s.Clip, Clip)))
        {
            Clip = null;
        }
    }

    public void RemoveClip(AnimationClip clip)
    {
        _states.RemoveAll(s => ReferenceEquals(s.Clip, clip));
        if (ReferenceEquals(Clip, clip))
        {
            Clip = null;
        }
    }

    public bool Play() => Clip is not null && Play(_states.Find(s => ReferenceEquals(s.Clip, Clip))?.Name ?? string.Empty);

    /// <summary>Plays the state at full weight and stops the others of its layer; false when there is none.</summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state is null)
        {
            return false;
        }

        foreach (var other in _states)
        {
            if (!ReferenceEquals(other, state) && other.Layer == state.Layer)
            {
                other.Halt();
            }
        }

        state.Enabled = true;
        state.Weight = 1f;
        state.FadeTarget = -1f;
        StateLoop.Bind(state, Transform);
        return true;
    }

    /// <summary>Fades the state in over <paramref name="fadeLength"/> seconds while the others of its layer fade out and stop.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = Find(name);
        if (state is null)
        {
            return;
        }

        if (fadeLength <= 0f)
        {
            Play(name);
            return;
        }

        foreach (var other in _states)
        {
            if (!ReferenceEquals(other, state) && other.Layer == state.Layer && other.Enabled)
            {
                other.FadeTarget = 0f;
                other.FadeSpeed = Math.Max(other.Weight, 1e-6f) / fadeLength;
            }
        }

        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0f;
        }

        state.FadeTarget = 1f;
        state.FadeSpeed = Math.Max(1f - state.Weight, 1e-6f) / fadeLength;
        StateLoop.Bind(state, Transform);
    }

    public void Stop()
    {
        foreach (var state in _states)
        {
            state.Halt();
        }
    }

    public void Stop(string name) => Find(name)?.Halt();

    /// <summary>Poses the bones at the states' current times without advancing them.</summary>
    public void Sample() => StateLoop.Pose(_states, Transform, _blend);

    /// <summary>Finds the bones of every clip again, after the hierarchy changed.</summary>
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
        if (!StateLoop.Advance(_states, dt))
        {
            return;
        }
        if (CullingType == AnimationCullingType.AlwaysAnimate || AnyRendererVisible())
        {
            StateLoop.Pose(_states, Transform, _blend);
        }
        StateLoop.HaltFinished(_states);
    }

    private bool AnyRendererVisible() => RendererVisibility.AnySeen(GameObject, _renderers);

    // A loop rather than a predicate: a capturing lambda would allocate on every call, and this runs per frame.
    private AnimationState? Find(string name)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name)
            {
                return _states[i];
            }
        }
        return null;
    }
}
