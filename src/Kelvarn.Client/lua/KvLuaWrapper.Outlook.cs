using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.Scripting;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn;

/// <summary>The role screens' outlook entities, role models by profession, motions, and the login roles and chosen role.</summary>
public static partial class KvLuaWrapper
{
    // ---- outlook entities and models ----

    /// <summary>
    /// An outlook entity dressed as the role: its model (before any transformation), the table's magics and its
    /// mount. The outlook of the id is reused when it exists. The two last flags are not used.
    /// </summary>
    public static long CreateRoleOutlookEntity(long roleId, LuaTableRef? magics, int rideModelId, bool showEffect, long outlookId, bool flag1, bool flag2)
    {
        var hub = Hub;
        if (hub == null || hub.GetEntityData(roleId) is not FightData role)
        {
            return 0;
        }
        var look = OutlookData(hub, outlookId, role.coreData.prof);
        if (look == null)
        {
            return 0;
        }
        var before = role.cosPlayData.beforeID;
        look.outlook.curModel = before > 0 ? before : role.outlook.curModel;
        if (magics != null)
        {
            var list = MagicArrayOf(magics, nameof(CreateRoleOutlookEntity));
            magics.Dispose();
            look.outlook.UpdateMagic(list, showEffect, true);
        }
        look.coreProp.SetProp(PropDefine.rideId, rideModelId > 0 ? 1 : 0);
        if (rideModelId > 0)
        {
            // Through 0 first, so the mount always signals a change.
            look.outlook.rideModelId = 0;
            look.outlook.rideModelId = rideModelId;
        }
        return look.id;
    }

    /// <summary>An outlook entity of the model (reused when the id names one), with the table's magics and the ride flag.</summary>
    public static long CreateNewOutlookEntity(int modelId, LuaTableRef? magics, long outlookId, bool ride)
    {
        var hub = Hub;
        if (hub == null)
        {
            return 0;
        }
        var look = OutlookData(hub, outlookId, 0);
        if (look == null)
        {
            return 0;
        }
        look.coreData.prof = modelId;
        look.outlook.UpdateModelID(modelId);
        look.coreProp.SetProp(PropDefine.rideId, ride ? 1 : 0);
        if (magics != null)
        {
            var list = MagicArrayOf(magics, nameof(CreateNewOutlookEntity));
            magics.Dispose();
            look.magicalList = list;
        }
        return look.id;
    }

    private static LookData? OutlookData(SceneManager hub, long outlookId, int prof)
    {
        if (hub.GetEntityData(outlookId) is LookData existing)
        {
            return existing;
        }
        var core = new BaseCoreData { etype = EntityType.Outlook, prof = prof };
        var id = hub.CreateEntity(core);
        return id == 0 ? null : hub.GetEntityData(id) as LookData;
    }

    /// <summary>The outlook's model object; none while the entity is missing or its motions are not ready.</summary>
    public static GameObject? GetOutlookEntityObj(long id)
    {
        var outlook = SceneHelper.GetObjectById<OutlookEntity>(id);
        return outlook != null && outlook.IsModelMotionReady() ? EngineObject.Alive(outlook.gameObject) : null;
    }

    /// <summary>The fighting outlook's model object, as soon as the entity exists.</summary>
    public static GameObject? GetOutlookFightEntityObj(long id) => EngineObject.Alive(SceneHelper.GetObjectById<OutlookFightEntity>(id)?.gameObject);

    /// <summary>[model, head, body, left weapon, right weapon] of the profession's look wearing the table's magics.</summary>
    public static object[] GetRoleModelsByProfession(int profession, LuaTableRef? magics)
    {
        var look = new OutLookData();
        look.UpdateModelID(profession);
        if (magics != null)
        {
            look.ParseMagic(SequenceOf(magics), true, true, true);
        }
        var models = new object[] { look.curModel, look.headID, look.bodyID, look.leftWeaponID, look.rightWeaponID };
        look.Destroy();
        return models;
    }

    public static object[] GetRoleModelsById(long id, LuaTableRef? magics) =>
        DataOf(id)?.coreData is PlayerCoreData player ? GetRoleModelsByProfession(player.prof, magics) : Array.Empty<object>();

    private static KvAnimation? AnimationOf(long id) => EntityOf<BaseEntity>(id)?.GetComponent(KvComponent.COM_ANIMATION) as KvAnimation;

    public static EngineAnimation? GetAnimation(long id) => AnimationOf(id)?.animation;

    public static bool IsEntityHaveMotion(long id, string? motion) => AnimationOf(id)?.IsHaveMotion(motion) ?? false;

    public static float GetEntityMotionLength(long id, string? motion) => AnimationOf(id)?.GetMotionLength(motion) ?? 0f;

    public static void UpdateHeroMagicalList(LuaTableRef? magics) => SceneHelper.UpdateHeroMagicalList(magics == null ? null : SequenceOf(magics));

    public static void UpdateHeroOutLookByProf(int profession)
    {
    }

    // ---- login roles and the chosen role ----

    public static int GetPlayerBriefsCount() => LoginManager.Instance.playerList.Count;

    /// <summary>The role at the index; an all-zero brief without a name outside the list.</summary>
    public static PlayerBrief GetPlayerBrief(int index)
    {
        var list = LoginManager.Instance.playerList;
        // A fresh one each time: scripts may write into what they get.
        return index >= 0 && index < list.Count ? list[index] : new PlayerBrief();
    }

    public static long GetPlayerId() => LoginManager.Instance.playerInfo.playerId;

    public static int GetPlayerLevel() => LoginManager.Instance.playerInfo.level;

    public static int GetPlayerProf() => LoginManager.Instance.playerInfo.prof;

    public static void SetPlayerProfData(int profession) => LoginManager.Instance.playerInfo.prof = profession;

    public static void GetPlayerMapEnterPos(out float x, out float y, out float z)
    {
        var info = LoginManager.Instance.playerInfo;
        (x, y, z) = (info.mapX, info.mapY, info.mapZ);
    }

    public static void SetServerLevel(int level)
    {
        var hub = Hub;
        if (hub != null)
        {
            hub.serverLevel = level;
        }
    }
}
