/*
 * Checks which effects an entity carries or raises when its outlook, a hit, a motion key frame or
 * a fade asks for them. The constructor registers particle templates for the loader, and ShownHero
 * or Shown gives a visible entity to work on. Most tests then read the KvEffect component's list,
 * through Tagged where an effect is known by its tag, and the screen effect tests listen to the
 * entity's effect data.
 */
using Kelvarn.Client.Tests.Components;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class EntityEffectTests : IDisposable
{
    private readonly EntityWorld w = new();

    public EntityEffectTests()
    {
        foreach (var name in new[] { "buff_aura", "fire", "hit_spark", "skill_slash" })
        {
            var fx = new GameObject(name);
            fx.AddComponent<ParticleSystem>();
            w.W.Loader.Add("Effects/" + name + ".prefab", fx);
        }
    }

    public void Dispose() => w.Dispose();

    private GraphEntity ShownHero(long id)
    {
        // Only heroes get a GraphEntity, which the key frame test needs for UseActionRow. The
        // factory is set before the hero is made, as it decides the type.
        EntityMgr.entityFactory = type => type == EntityType.Hero ? new GraphEntity(player: true) : EntityMgr.defaultFactory(type);
        w.Hero(id, Vector3.Zero);
        Assert.True(w.Run(() => w.Entity(id)?.isActive == true), "the hero never showed");
        return (GraphEntity)w.Entity(id)!;
    }

    private BaseEntity Shown(long id, int config = EntityWorld.Ogre)
    {
        w.Monster(id, Vector3.Zero, config);
        Assert.True(w.Run(() => w.Entity(id)?.isActive == true), "the monster never showed");
        return w.Entity(id)!;
    }

    private static KvEffect Effects(BaseEntity entity) => (KvEffect)entity.GetComponent(KvComponent.COM_EFFECT)!;

    /// <summary>
    /// Destroyed effects can still be in the list, so they are passed over. Two living effects with
    /// one tag make SingleOrDefault throw, so a lookup also proves there is no duplicate.
    /// </summary>
    private static BaseEffect? Tagged(BaseEntity entity, int tag) =>
        Effects(entity).effects.SingleOrDefault(e => e.GetTagID() == tag && !e.IsDestory());

    [Fact]
    public void AnOutlookEffectChangeKeepsTheSharedEffectObjectAndSwapsTheRest()
    {
        var entity = Shown(8101);
        var outlook = entity.entityData!.outlook;
        outlook.effectList.AddRange(new[] { 501, 503 });
        entity.OnEquipEffectChange();
        var a = Tagged(entity, 501);
        var b = Tagged(entity, 503);
        Assert.NotNull(a);
        Assert.NotNull(b);

        outlook.effectList.Clear();
        outlook.effectList.AddRange(new[] { 503, 504 });
        entity.OnEquipEffectChange();

        // From {501, 503} to {503, 504}, 503 is in both and must be the same object, not a new one
        // that would start over.
        Assert.Same(b, Tagged(entity, 503));
        Assert.Null(Tagged(entity, 501));
        Assert.NotNull(Tagged(entity, 504));
        // Two in total, so nothing is left beside 503 and 504.
        Assert.Equal(2, Effects(entity).effects.Count(e => !e.IsDestory()));
    }

    [Fact]
    public void WeaponEffectsChangeOnlyAtTheirPositions()
    {
        var entity = Shown(8102);
        var outlook = entity.entityData!.outlook;
        outlook.weaponEffectList = new List<int> { 502, 507 };
        entity.OnEquipEffectChange();
        var first = Tagged(entity, 502);
        Assert.NotNull(first);
        Assert.NotNull(Tagged(entity, 507));

        // The first position holds 502 again and is left alone; only the second goes from 507 to
        // 504.
        outlook.weaponEffectList = new List<int> { 502, 504 };
        entity.OnEquipEffectChange();
        Assert.Same(first, Tagged(entity, 502));
        Assert.Null(Tagged(entity, 507));
        Assert.NotNull(Tagged(entity, 504));

        // A shorter list counts as a change at the missing position, so 504 goes and 502 stays.
        outlook.weaponEffectList = new List<int> { 502 };
        entity.OnEquipEffectChange();
        Assert.Null(Tagged(entity, 504));
        Assert.Same(first, Tagged(entity, 502));

        entity.ClearEquipEffect();
        Assert.Null(Tagged(entity, 502));
    }

    [Fact]
    public void PlayEffectPlacesBoundEffectsInTheParentAndWorldEffectsAtTheBone()
    {
        var entity = Shown(8103);
        // Neither id 0 nor an id like 99999 gives an effect, and the caller gets null.
        Assert.Null(entity.PlayEffect(0, BindType.Origin, null, false, -1, Vector3.Zero));
        Assert.Null(entity.PlayEffect(99999, BindType.Origin, null, false, -1, Vector3.Zero));

        var bound = entity.PlayEffect(501, BindType.Origin, null, false, -1, Vector3.Zero)!;
        Assert.Same(entity.transform, bound.transform!.Parent);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), bound.mOffsetPos);

        var hit = entity.PlayEffect(506, BindType.Behit, null, false, -1, Vector3.Zero)!;
        Assert.Equal(new Vector3(0f, 1f, 0f), hit.mOffsetPos);

        // A world effect faces the row's own rotation unless a rotation is given; a row without one ignores it.
        var turned = entity.PlayEffect(505, BindType.Origin, null, false, -1, new Vector3(0f, 45f, 0f))!;
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 45f, 0f), turned.mSelfRotation) < 0.01f);
        var plain = entity.PlayEffect(501, BindType.Origin, null, false, -1, new Vector3(0f, 45f, 0f))!;
        Assert.Equal(Quaternion.Identity, plain.mSelfRotation);
    }

    [Fact]
    public void HitEffectsShowOnlyWhereTheHeroIsConcerned()
    {
        var entity = Shown(8104);
        var before = Effects(entity).effects.Count;
        // Neither the entity hit nor the given attacker, 8999, is the hero, so the list does not
        // grow.
        entity.OnCreateBehitEffect(506, 8999, (int)BindType.Behit);
        Assert.Equal(before, Effects(entity).effects.Count);

        var hero = w.Hero(77, new Vector3(3f, 0f, 0f));
        entity.OnCreateBehitEffect(506, hero.id, (int)BindType.Behit);
        // The new effect is the last in the list and carries the shared hit tag, not its own id
        // 506.
        Assert.Equal(KvEffect.BEHIT_TAG, Effects(entity).effects[^1].GetTagID());
    }

    [Fact]
    public void FollowerItemsAreQueuedAsFollowRecordsUnlessTheirKindIsHidden()
    {
        var entity = Shown(8105);
        var data = entity.entityData!;
        // 99999 brings no follower, so two records are expected from three items.
        data.outlook.flowList.AddRange(new[] { 120, 121, 99999 });
        // Stands for a follower from before the update, which must be gone from the follow list
        // afterwards.
        data.createHandler.AddFollow(4242);
        var perform = PerformManager.Instance;
        // The manager is a process-wide static, so it is set for this call and cleared in the
        // finally block even when an assertion fails.
        GlobalContext.performManager = perform;
        try
        {
            entity.UpdateFollowList();
            // The scene creates the queued followers at once and records their ids; the old one is removed.
            var queued = data.createHandler.GetFollowList().Select(id => w.Hub.GetEntityData(id)!.coreData).ToList();
            Assert.Equal(new long[] { 120, 121 }, queued.Select(c => c.configID));
            Assert.All(queued, c =>
            {
                var follow = Assert.IsType<FollowCoreData>(c);
                Assert.Equal(EntityType.Follow, follow.etype);
                Assert.Equal(8105, follow.belongID);
                Assert.Equal(data.coreData.position, follow.position);
            });
            // Both lists are empty because the hub has already worked through them.
            Assert.Empty(data.delHandler.GetDelList());
            Assert.Empty(data.createHandler.GetCreateList());
        }
        finally
        {
            GlobalContext.performManager = null;
        }
    }

    [Fact]
    public void MotionKeyFramesRaiseScreenEffectsOnlyWithADuration()
    {
        var hero = ShownHero(8106);
        var triggers = new List<string>();
        var data = hero.entityData!;
        // Notes the type and at most three arguments at the moment of the trigger, as the same
        // node is used again for the next one.
        data.effect.Bind(n =>
        {
            var e = (EffectData)n;
            triggers.Add(e.type + " " + string.Join(" ", e.dataParams!.Take(3)));
        });
        // Without an action row for the motion the key frames do nothing.
        hero.OnMotionKey((long)KeyFrameType.CAMERA_SHAKE, 0);
        Assert.Empty(triggers);

        // Each list is indexed by the key frame's second argument, and the zero durations stand
        // first so that both outcomes can be asked for.
        hero.UseActionRow("""
            {
              "screenVibration": [ { "shakeID": 4, "forceShake": true } ],
              "flickWhite": [ { "duration": 0 }, { "duration": 0.25 } ],
              "radialBlur": [ { "duration": 0, "dist": 1, "strength": 1 }, { "duration": 0.5, "dist": 2, "strength": 3 } ],
              "actionEffect": [ { "effectIds": [ 501, 506 ] } ]
            }
            """);
        // Six key frames give three triggers: shake 0 has an entry and shake 1 is past the list's
        // end, while white cover and blur have a zero duration at 0 and a real one at 1.
        foreach (var (key, index) in new[] { (KeyFrameType.CAMERA_SHAKE, 0), (KeyFrameType.CAMERA_SHAKE, 1), (KeyFrameType.WHITE_COVER, 0),
                     (KeyFrameType.WHITE_COVER, 1), (KeyFrameType.RADIAL_BLUR, 0), (KeyFrameType.RADIAL_BLUR, 1) })
        {
            hero.OnMotionKey((long)key, index);
        }
        Assert.Equal(new[] { "ShakeCamera 4 True", "WhiteScreen 0.25", "RadialBlur 0.5 2 3" },
            triggers.Select(TrimTo));

        Assert.True(hero.CanShowSkillEffect());
        var effects = Effects(hero).effects.Count;
        hero.OnMotionKey((long)KeyFrameType.EFFECT, 0);
        hero.OnMotionKey((long)KeyFrameType.EFFECT, 1);
        // Entry 0 lists two effect ids and there is no entry 1, so the two key frames add two
        // effects.
        Assert.Equal(effects + 2, Effects(hero).effects.Count);
    }

    /// <summary>
    /// The rows follow one rule: the entity shows when its visibleFlag is true and it is either the
    /// hero or not asked to be seen through.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    public void AFadeRequestHidesAllButTheHerosSide(bool hero, bool visibleFlag, bool seeThrough, bool visible)
    {
        var entity = hero ? ShownHero(8107) : Shown(8108);
        var data = entity.entityData!;
        data.coreProp.SetProp(PropDefine.visibleFlag, visibleFlag);
        data.effect.Trigger((int)SpecialEffect.Fade, entity.id, 0, seeThrough);
        Assert.Equal(visible, entity.isActive);
    }

    // A trigger keeps the arguments of earlier ones beyond its own; only its own count.
    private static string TrimTo(string trigger)
    {
        var parts = trigger.Split(' ');
        // Counts the name plus its own arguments: "WhiteScreen 0.25 True", with True left from a
        // shake, is cut to two words, "WhiteScreen 0.25".
        var own = parts[0] switch { "ShakeCamera" => 3, "WhiteScreen" => 2, _ => 4 };
        return string.Join(" ", parts.Take(own));
    }
}
