using System.Globalization;
using Kelvarn.Client.Tests.Components;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Client.Tests.Entities.Kinds;

/// <summary>
/// A stand-in monster for hits: a fighting entity of the "monster" row whose model carries a be-hit capsule, so
/// check boxes find it; the scene builds monsters as it while the test runs.
/// </summary>
internal sealed class TargetFighter : FightEntity
{
    protected override void GenEntityConfig()
    {
        var row = ConfigHelper.GetFlxConfig("monster", mEntityData!.coreData.configID.ToString(CultureInfo.InvariantCulture));
        mConfigData!.config = row;
        mConfigData.modelId = row.Length > 0 ? row["modelId"].AsInt : 0;
    }

    /// <summary>Monsters become fighters and the ogre's model gets its capsule.</summary>
    public static void Use(EntityWorld w)
    {
        var model = ComponentWorld.Model("ogre");
        var player = model.AddComponent<EngineAnimation>();
        foreach (var motion in new[] { "idle", "stand", "run" })
        {
            player.AddClip(new AnimationClip(motion) { Length = 1f, WrapMode = ClipWrapMode.Loop }, motion);
        }
        var capsule = model.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.6f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        w.W.Loader.Add("Model/monster/ogre.glb", model);
        EntityMgr.entityFactory = type => type == EntityType.Monster ? new TargetFighter() : EntityMgr.defaultFactory(type);
    }

    /// <summary>The sample bullets' models, as empty objects.</summary>
    public static void AddBulletModels(FakeResLoader loader)
    {
        foreach (var name in new[] { "arcane_bolt", "arcane_burst", "hit_spark", "buff_aura" })
        {
            loader.Add("Effects/" + name + ".prefab", new GameObject(name));
        }
    }

    /// <summary>A local monster of the sample's monster camp.</summary>
    public static long Spawn(EntityWorld w, Vector3 at)
    {
        var id = w.Monster(0, at);
        Assert.True(w.Run(() => w.Entity(id)?.isActive == true), "the monster never showed");
        var data = w.Hub.GetEntityData(id)!;
        data.coreProp.SetProp(PropDefine.campId, (int)Camp.Monster);
        data.coreProp.SetProp(PropDefine.base_hpMax, 4000d);
        data.coreProp.SetProp(PropDefine.base_hp, 4000d);
        data.isDead = false;
        return id;
    }
}
