/*
 * Checks how the tint of a control effect behaves on an entity's material when the buff behind it
 * ends: a hero loses the frozen tint, a monster keeps the stun tint. Each test shows an entity,
 * ties a state check to a buff through Hold, steps the world until the state machine follows, and
 * reads the colour back with Shade.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class ControlEffectTintTests : IDisposable
{
    private readonly EntityWorld w = new();

    public ControlEffectTintTests()
    {
        // Set after the field initialiser has built the world and before a test makes its entity,
        // since the factory decides the type made.
        EntityMgr.entityFactory = type => type switch
        {
            EntityType.Hero => new GraphEntity(player: true),
            EntityType.Monster => new GraphEntity(player: false),
            _ => EntityMgr.defaultFactory(type),
        };
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Text that does not parse gives the default colour and raises no error.
    /// </summary>
    private static Color Tint(string html) => Color.TryParseHtml(html, out var c) ? c : default;

    private static Color Shade(BaseEntity entity)
    {
        var material = (KvMaterial)entity.GetComponent(KvComponent.COM_MATERIAL)!;
        var renderer = material.managedRenderers[0];
        // Reads the first material in use on the first managed renderer, so the tint is judged by
        // that one alone.
        return material.CurrentMaterials(renderer)![0].GetColor("_SColor");
    }

    private static void Hold(BaseEntity entity, FightData data, int check, int buff)
    {
        data.buffData.AddState(buff);
        // The check is a delegate that looks the buff up whenever it is called. Removing the buff
        // is therefore enough to turn it false, with no second SetParamValue.
        entity.SetParamValue(check, () => data.buffData.IsHaveEffect(buff));
    }

    [Fact]
    public void TheHerosFrozenTintIsClearedWhenItsBuffEnds()
    {
        var hero = w.Hero(61, Vector3.Zero);
        Assert.True(w.Run(() => w.Entity(61)?.isActive == true), "the hero never showed");
        var entity = w.Entity(61)!;

        Hold(entity, hero, ParamConst.FUNC_FROZEN_CHECK, BuffEffectType.Frozen);
        Assert.True(w.Run(() => entity.IsStateOn(State.FROZEN), 10), "the hero was not frozen");
        Assert.Equal(Tint("#00F8F7"), Shade(entity));

        hero.buffData.RemoveState(BuffEffectType.Frozen);
        Assert.True(w.Run(() => entity.IsStateOn(State.STAND), 10), "the hero stayed frozen");
        Assert.NotEqual(Tint("#00F8F7"), Shade(entity));
    }

    [Fact]
    public void AMonstersStunTintStaysForItsBuffsOwnEnd()
    {
        w.Monster(62, Vector3.Zero);
        Assert.True(w.Run(() => w.Entity(62)?.isActive == true), "the monster never showed");
        var entity = w.Entity(62)!;
        var data = (FightData)entity.entityData!;

        Hold(entity, data, ParamConst.FUNC_STUN_CHECK, BuffEffectType.Stun);
        Assert.True(w.Run(() => entity.IsStateOn(State.STUN), 10), "the monster was not stunned");
        Assert.Equal(Tint("#FFC711"), Shade(entity));

        data.buffData.RemoveState(BuffEffectType.Stun);
        Assert.True(w.Run(() => entity.IsStateOn(State.STAND), 10), "the monster stayed stunned");
        // Back in STAND the colour is still the stun's: leaving the state does not clear it on a
        // monster, unlike the hero above.
        Assert.Equal(Tint("#FFC711"), Shade(entity));
    }
}
