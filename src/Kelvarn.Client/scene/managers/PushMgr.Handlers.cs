/*
 * Applies decoded pushes to the scene, its entities and the fight-back lists. ParseMsg calls
 * Handle, which picks one handler by type, and the handlers reach the scene through sceneMgr,
 * doing nothing when it or the data they need is gone. Missing fields mostly read as 0 or false
 * instead of failing. The SpObject belongs to ParseMsg, which destroys it once the handler
 * returns, so handlers must copy out the values they want to keep. An exception in a handler is
 * logged there and costs only that one message.
 */
using System.Globalization;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>The handlers of the push types the client applies itself.</summary>
public sealed partial class PushMgr
{
    /// <summary>
    /// There is no default branch: a PushType without a case has been decoded by now and simply has
    /// no effect. It does not reach the scripts either, because DispatchMsg has already chosen
    /// between the two routes.
    /// </summary>
    private void Handle(PushType type, SpObject data)
    {
        switch (type)
        {
            case PushType.PropsSync:
                OnHeroExtraProp(data);
                break;
            case PushType.EntityAttr:
                OnFightProp(data);
                break;
            case PushType.PushChangeScene:
                OnChangeScene(data);
                break;
            case PushType.KickOut:
                OnKickOut(data);
                break;
            case PushType.PositionRevise:
                OnHeroPositionRevise(data);
                break;
            case PushType.EntityDamage:
                OnEntityDamage(data);
                break;
            case PushType.PushDeputyInfo:
                OnPushDeputyEntity(data);
                break;
            case PushType.AddFightBack:
                OnHeroAddFightBack(data);
                break;
            case PushType.DecFightBack:
                OnHeroRemoveFightBack(data);
                break;
            case PushType.SendAttackDamage:
                OnTestLogAttackInfo(data);
                break;
            case PushType.AddBeFightBack:
                OnHeroAddBeFightBack(data);
                break;
            case PushType.DecBeFightBack:
                OnHeroRemoveBeFightBack(data);
                break;
            case PushType.TestPushData:
                OnTestPushData(data);
                break;
        }
    }

    private void OnHeroExtraProp(SpObject data)
    {
        var extra = data["extraAttr"];
        if (extra == null || !extra.IsTable())
        {
            return;
        }
        // mExtraAttr is one dictionary shared with OnFightProp. Clearing it first keeps attributes
        // of the previous push, possibly those of another entity, out of this update.
        mExtraAttr.Clear();
        ProtoHelper.Convert2PropDic(extra, mExtraAttr);
        EngineObject.Alive(sceneMgr)?.UpdateHeroExtraProp(mExtraAttr);
    }

    /// <summary>
    /// Works like OnHeroExtraProp, but for the entity named by eid, and it reads "attr" instead of
    /// "extraAttr".
    /// </summary>
    private void OnFightProp(SpObject data)
    {
        var attr = data["attr"];
        if (attr == null || !attr.IsTable())
        {
            return;
        }
        var id = data["eid"]?.AsLong() ?? 0L;
        mExtraAttr.Clear();
        ProtoHelper.Convert2PropDic(attr, mExtraAttr);
        EngineObject.Alive(sceneMgr)?.UpdateFightProps(mExtraAttr, id);
    }

    private void OnChangeScene(SpObject data)
    {
        var type = data["type"]?.AsInt() ?? 0;
        var sceneId = data["sceneId"]?.AsInt() ?? 0;
        var dungeonId = data["dungeonId"]?.AsLong() ?? 0L;
        var pos = data["pos"];
        // A push without a position table still changes the scene, with the zero vector as the
        // position.
        var at = pos != null && pos.IsTable() ? ProtoHelper.ToVector3(pos) : Vector3.Zero;
        EngineObject.Alive(sceneMgr)?.ChangeScene(sceneId, at, type, dungeonId, 0);
    }

    private static void OnKickOut(SpObject data) => EngineObject.Alive(GlobalContext.appMgr)?.OnKickOut(data["type"]?.AsInt() ?? 0);

    /// <summary>
    /// Needs both the hero's data and its scene object, because the state is read from the data
    /// while the position is written to the object.
    /// </summary>
    private void OnHeroPositionRevise(SpObject data)
    {
        var hub = EngineObject.Alive(sceneMgr);
        var heroData = hub == null ? null : hub.GetHeroData();
        if (heroData == null)
        {
            return;
        }
        var hero = SceneHelper.GetObjectById<BaseEntity>(heroData.id);
        var pos = data["pos"];
        if (hero == null || pos == null || !pos.IsTable())
        {
            return;
        }
        // A correction during a jump is dropped, not postponed: the message counts as handled and
        // is removed from the queue.
        if (heroData.stateData.state == State.JUMP)
        {
            LogHelper.Warning("Push.OnHeroPositionRevise() ! jump return");
            return;
        }
        var at = ProtoHelper.ToVector3(pos);
        hero.position = at;
        LogHelper.Warning("Push.OnHeroPositionRevise() ! pos = " + at);
    }

    private PlayerData? HeroPlayer() => EngineObject.Alive(sceneMgr)?.GetHeroData();

    /// <summary>
    /// Gives null when the id is not in the scene or belongs to something other than a player, so
    /// the mirrored half of a fight-back change is then skipped.
    /// </summary>
    private PlayerData? OtherPlayer(long id) => EngineObject.Alive(sceneMgr)?.GetEntityData(id) as PlayerData;

    /// <summary>
    /// The relation is stored on both sides: the hero's fight-back list gets the other player, and
    /// that player's be-fight-back list gets the hero. The four handlers must keep the two lists
    /// mirrored. With hero 7 and eid 9, player 7 records 9 and player 9 records 7 as the reverse.
    /// </summary>
    private void OnHeroAddFightBack(SpObject data)
    {
        var hero = HeroPlayer();
        if (hero == null)
        {
            return;
        }
        var eid = data["eid"]?.AsLong() ?? 0L;
        hero.AddFightBack(eid);
        OtherPlayer(eid)?.AddBeFightBack(hero.id);
        // Sent even if the other player is not in the scene, since the hero's own list has
        // changed. The flag is true for an addition and false for a removal.
        EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnFightBackUpdate, eid, true);
    }

    private void OnHeroRemoveFightBack(SpObject data)
    {
        var hero = HeroPlayer();
        if (hero == null)
        {
            return;
        }
        var eid = data["eid"]?.AsLong() ?? 0L;
        hero.RemoveFightBack(eid);
        OtherPlayer(eid)?.RemoveBeFightBack(hero.id);
        EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnFightBackUpdate, eid, false);
    }

    /// <summary>
    /// The reverse direction, where the other player may fight back against the hero. Unlike the
    /// two handlers above, this one and its removal send no update event.
    /// </summary>
    private void OnHeroAddBeFightBack(SpObject data)
    {
        var hero = HeroPlayer();
        if (hero == null)
        {
            return;
        }
        var eid = data["eid"]?.AsLong() ?? 0L;
        hero.AddBeFightBack(eid);
        OtherPlayer(eid)?.AddFightBack(hero.id);
    }

    private void OnHeroRemoveBeFightBack(SpObject data)
    {
        var hero = HeroPlayer();
        // This push carries a list under "eids", while the other three fight-back pushes carry a
        // single "eid". A null result from the conversion ends the handler before the loop.
        var ids = ProtoHelper.ToLongArrays(data["eids"]);
        if (hero == null || ids == null)
        {
            return;
        }
        foreach (var id in ids)
        {
            hero.RemoveBeFightBack(id);
            OtherPlayer(id)?.RemoveFightBack(hero.id);
        }
    }

    private void OnPushDeputyEntity(SpObject data)
    {
        var infos = data["deputyInfo"];
        if (infos == null || !infos.IsTable())
        {
            return;
        }
        var entries = infos.AsTable()!.Values;
        LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "create deputys : {0}", entries.Count));
        var hub = EngineObject.Alive(sceneMgr);
        foreach (var entry in entries)
        {
            // Without a live scene the entries are passed over one by one, so the count is still
            // logged but no deputy is created.
            if (entry == null || hub == null)
            {
                continue;
            }
            var core = new DeputyCoreData();
            core.ParsePush(entry, 0);
            // The entity is created before the event, because the event carries the id that
            // CreateEntity returns.
            var id = hub.CreateEntity(core);
            var skills = KvKeyValuePool.GetListValue();
            var list = entry["skills"];
            if (list != null && list.IsTable())
            {
                foreach (var skill in list.AsTable()!.Values)
                {
                    if (skill != null)
                    {
                        // Each skill becomes the text "exprId-level", so exprId 1201 at level 3 is
                        // "1201-3". All are added under the same key "skill", and a missing field
                        // is written as 0.
                        var text = (skill["exprId"]?.AsInt() ?? 0).ToString(CultureInfo.InvariantCulture) + "-" + (skill["level"]?.AsInt() ?? 0).ToString(CultureInfo.InvariantCulture);
                        skills.AddValue("skill", text);
                    }
                }
            }
            hub.SendEvent(MgrEvent.OnDeputyCreate, id, skills);
            // The list comes from a pool and is given up as soon as SendEvent returns, so a
            // receiver must read it during the event and not keep it.
            skills.Destory();
        }
    }

    // Debug check of the server's damages against the client's; the first push only switches the check on.
    private void OnTestLogAttackInfo(SpObject data)
    {
        var hub = EngineObject.Alive(sceneMgr);
        // Runs only in the old mode with fight debugging on, the mode in which OnEntityDamage
        // ignores its pushes.
        if (hub == null || !hub.oldAsynMode || !GlobalConstant.IS_DEBUG_FIGHT)
        {
            return;
        }
        if (!GlobalConstant.IS_CHECK_FIGHT)
        {
            GlobalConstant.IS_CHECK_FIGHT = true;
            return;
        }
        var eid = data["eid"]?.AsLong() ?? 0L;
        var entity = hub.GetEntityData(eid);
        if (entity == null)
        {
            return;
        }
        var damage = data["damage"]?.AsInt() ?? 0;
        var hp = entity.propertyData.GetFloatProp(PropDefine.base_hp, false);
        // Skips a hit that would use up the health the client currently holds: with 500 hp a
        // damage of 500 is not logged, while 499 is.
        if (hp - damage <= 0)
        {
            return;
        }
        // isClient = false marks the record as the server's side of the comparison. The seed moves
        // with the hit's index, counted from 1: timeSeed 1000 gives 1000 for index 1 and 1002 for
        // index 3.
        EntityUtil.LogDamage(new TestDamageInfo
        {
            isClient = false,
            eid = eid,
            skillId = data["skillId"]?.AsInt() ?? 0,
            damage = damage,
            timeSeed = (data["timeSeed"]?.AsInt() ?? 0) + (data["index"]?.AsInt() ?? 0) - 1,
            revenge = data["revenge"]?.AsLong() ?? 0L,
            shield = data["shield"]?.AsInt() ?? 0,
            isCrit = data["isCrit"]?.AsBoolean() ?? false,
            isRout = data["isRout"]?.AsBoolean() ?? false,
            isBlock = data["isBlock"]?.AsBoolean() ?? false,
            isDodge = data["isDodge"]?.AsBoolean() ?? false,
            hurtRate = data["hurtRate"] is { } rate ? ProtoHelper.ToFloat(rate) : 0f,
            skillMultiple = data["skillMultiple"] is { } multiple ? ProtoHelper.ToFloat(multiple) : 0f,
        });
    }

    /// <summary>
    /// Passes the values on unchanged as an event, with 0 or an empty text for those that are
    /// missing.
    /// </summary>
    private void OnTestPushData(SpObject data) =>
        EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnTestRecvPush, data["index"]?.AsInt() ?? 0, data["timestamp"]?.AsLong() ?? 0L, data["guid"]?.AsString() ?? string.Empty);
}
