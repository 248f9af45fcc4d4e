/*
 * Keeps the world's enabled Animation and AnimatorStatePlayer components in two lists and advances
 * them once per simulation step, Animations first. Components join in OnEnabled and leave in
 * OnDisabled or OnDestroying.
 */
namespace Kelvarn.Engine;

/// <summary>The world's animation players, advanced by the scaled frame time in the simulation step.</summary>
internal sealed class AnimationSystem : IWorldModule
{
    private readonly List<Animation> _animations = new();
    private readonly List<AnimatorStatePlayer> _players = new();
    /// <summary>
    /// The player comes in as an argument, so the delegate captures nothing and one instance serves
    /// the whole list.
    /// </summary>
    private static readonly Action<Animation> s_advanceAnimation = a => a.Advance(Time.DeltaTime);
    private static readonly Action<AnimatorStatePlayer> s_advancePlayer = p => p.Advance(Time.DeltaTime);

    public static AnimationSystem Current => EngineWorld.Current.Module<AnimationSystem>();

    public void Add(Animation animation)
    {
        // A second entry would advance the same animation twice per step.
        if (!_animations.Contains(animation))
        {
            _animations.Add(animation);
        }
    }

    public void Remove(Animation animation) => _animations.Remove(animation);

    public void Add(AnimatorStatePlayer player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    public void Remove(AnimatorStatePlayer player) => _players.Remove(player);

    public int StepOrder => ModuleOrder.Animation;

    public void Simulate()
    {
        // Indexed because a foreach would throw if an Advance call added or removed an animation.
        for (var i = 0; i < _animations.Count; i++)
        {
            GuardedCall.Run(s_advanceAnimation, _animations[i], _animations[i]);
        }

        for (var i = 0; i < _players.Count; i++)
        {
            GuardedCall.Run(s_advancePlayer, _players[i], _players[i]);
        }
    }

    public void TearDown()
    {
        _animations.Clear();
        _players.Clear();
    }
}
