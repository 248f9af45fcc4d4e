/*
 * Builds a small fighting scene on top of EntityWorld for the tests in this folder. The
 * constructor registers model templates and replaces the entity factory, so heroes and monsters
 * created afterwards are Fighter objects. Hero and Ogre then spawn an entity and run frames until
 * its model can play motions, so callers get one that is ready to use. Stepping and clean-up are
 * passed on to EntityWorld.
 */
using Kelvarn.Client.Tests.Components;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Client.Tests.Entities.Fight;

/// <summary>
/// The entity world in single mode with the sample fighting rows: the hero (model 5201) and training ogres
/// (monster 5201, 10000 hit points) as <see cref="Fighter"/>s whose models carry the attack and hit motions and a
/// capsule to be hit on.
/// </summary>
internal sealed class FightWorld : IDisposable
{
    public const long HeroId = 70;
    /// <summary>
    /// A row key in the monster table. Cleave has the same number but is a separate id, so the two
    /// are not interchangeable.
    /// </summary>
    public const int OgreConfig = 5201;
    public const int Cleave = 5201;
    public const int CleaveFollow = 5202;
    public const int PartOne = 5203;
    public const int PartTwo = 5204;
    public const int ChainOnHit = 5205;
    public const int Chained = 5206;
    public const int Charged = 5207;
    public const int ChargedChanged = 5208;

    public FightWorld(bool network = false)
    {
        W = new EntityWorld();
        // This switch is static and is set after EntityWorld is built, so the value passed in is
        // the one that holds when entities are spawned.
        GlobalConstant.IS_NETWORK = network;
        foreach (var (path, name) in new[] { ("Model/Player/warrior.glb", "warrior"), ("Model/monster/ogre.glb", "ogre") })
        {
            W.W.Loader.Add(path, Template(name));
        }
        // Has to be set before the first spawn. Other entity types still go to the default
        // factory.
        EntityMgr.entityFactory = type => type switch
        {
            EntityType.Hero => new Fighter(player: true),
            EntityType.Monster => new Fighter(player: false),
            _ => EntityMgr.defaultFactory(type),
        };
    }

    public EntityWorld W { get; }

    public LogCapture Log => W.W.Log;

    private static GameObject Template(string name)
    {
        var model = ComponentWorld.Model(name);
        var player = model.AddComponent<EngineAnimation>();
        foreach (var (motion, length, wrap) in new[]
                 {
                     ("idle", 1f, ClipWrapMode.Loop), ("stand", 1f, ClipWrapMode.Loop), ("run", 1f, ClipWrapMode.Loop),
                     ("attack", 0.8f, ClipWrapMode.Once), ("hit", 0.5f, ClipWrapMode.Once), ("die", 1.2f, ClipWrapMode.ClampForever),
                 })
        {
            // Looping clips serve the standing and running motions, while attack and hit play
            // once. The death clip clamps, so the body stays in its last pose.
            player.AddClip(new AnimationClip(motion) { Length = length, WrapMode = wrap }, motion);
        }
        // Centre 1 and height 2 put the capsule between y = 0 and y = 2, so it stands on the
        // model's origin.
        var capsule = model.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        return model;
    }

    public Fighter Hero()
    {
        W.Hero(HeroId, Vector3.Zero);
        // The model arrives over some frames, so being active is not enough; the motions must be
        // ready too. The type test also fails if the factory above was not used.
        Assert.True(W.Run(() => W.Entity(HeroId) is Fighter { isActive: true } f && f.IsModelMotionReady()), "the hero never showed");
        return (Fighter)W.Entity(HeroId)!;
    }

    /// <summary>A training ogre at the point, shown with its model.</summary>
    public Fighter Ogre(long id, Vector3 at)
    {
        // The id must differ from HeroId and from other ogres in the same world, since the entity
        // is looked up by it afterwards.
        W.Monster(id, at, OgreConfig);
        Assert.True(W.Run(() => W.Entity(id) is Fighter { isActive: true } f && f.IsModelMotionReady()), "the ogre never showed");
        return (Fighter)W.Entity(id)!;
    }

    public void Step(int frames = 1) => W.Step(frames);

    public bool Run(Func<bool> until, int frames = 200) => W.Run(until, frames);

    public void Dispose() => W.Dispose();
}
