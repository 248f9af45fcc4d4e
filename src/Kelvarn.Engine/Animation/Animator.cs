namespace Kelvarn.Engine;

/// <summary>
/// The skeleton animator: the controller's clips, a speed and culling. Its clips are played by the
/// <see cref="AnimatorStatePlayer"/> on the same object.
/// </summary>
public sealed class Animator : Behaviour
{
    public RuntimeAnimatorController? Controller { get; set; }

    /// <summary>The controller's clips; content sets them to give the animator a controller of its own.</summary>
    public AnimationClip[] Clips
    {
        get => Controller?.AnimationClips.ToArray() ?? [];
        set
        {
            var controller = new RuntimeAnimatorController(GameObject.Name);
            controller.AnimationClips.AddRange((value ?? []).Where(IsAlive));
            Controller = controller;
        }
    }

    public float Speed { get; set; } = 1f;

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Finds the bones again after the skeleton changed.</summary>
    public void Rebind() => GameObject.GetComponent<AnimatorStatePlayer>()?.Rebind();

    /// <summary>The clips playing on the layer with their weights; only layer 0 exists.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var player = GameObject.GetComponent<AnimatorStatePlayer>();
        if (layer != 0 || !IsAlive(player))
        {
            return [];
        }

        var infos = new List<AnimatorClipInfo>();
        foreach (var state in player!.States)
        {
            if (state.IsPlaying && state.Weight > 0f)
            {
                infos.Add(new AnimatorClipInfo(state.Clip, state.Weight));
            }
        }

        return infos.ToArray();
    }
}
