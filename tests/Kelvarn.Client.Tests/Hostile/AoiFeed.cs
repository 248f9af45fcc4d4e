/*
 * Encodes message bodies with the server's schema, wraps them as base64 envelopes and gives them
 * to the hub's area manager in one event. Add, Del and Hp build the bodies; Push encodes and
 * delivers them in the given order.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Hostile;

/// <summary>Hands "aoiEvent" envelopes to the scene hub's intake as the push arrival does, bodies encoded as a server encodes them.</summary>
internal sealed class AoiFeed
{
    /// <summary>
    /// Static, so the schema text is imported only once for all feeds. Encode needs it, so a feed
    /// must have been constructed first.
    /// </summary>
    private static SpTypeManager? s_types;
    private readonly EntityWorld w;

    public AoiFeed(EntityWorld world)
    {
        w = world;
        if (!ProtoManager.Instance.isSchemaLoaded)
        {
            w.Await(() => ProtoManager.Instance.InitData());
        }
        s_types ??= SpTypeManager.Import(LocalServers.SchemaText(TestContent.ProtoFolder));
    }

    public AoiMgr Aoi => w.Hub.mAoiMgr!;

    public static AoiMsgStruct Encode(int type, SpObject body)
    {
        var types = s_types!;
        var stream = new SpStream(1 << 12);
        var name = LogicServer.AoiTypeName(type);
        var ok = name != null && types.Codec.Encode(types.GetType(name), body, stream);
        // The body is used up here, even when encoding fails, so a caller must build a new one for
        // each message.
        body.DestroyObj();
        Assert.True(ok, "type " + type + " does not encode");
        // Only the bytes written so far are encoded, not the whole buffer.
        return new AoiMsgStruct { type = type, msg = Convert.ToBase64String(stream.Buffer, 0, stream.Position) };
    }

    public void Push(IEnumerable<AoiMsgStruct> messages)
    {
        var proto = new AOIEventProto();
        proto.aoiMsgs.AddRange(messages);
        Aoi.AoiEvent(proto);
    }

    public void Push(params (int Type, SpObject Body)[] messages) => Push(messages.Select(m => Encode(m.Type, m.Body)));

    public static SpObject Add(long id, float x = 0f) => LogicServer.AddMessage(id, 2, EntityWorld.Ogre, new Vector3(x, 0f, 3f));

    public static SpObject Del(long id) => LogicServer.Message(("eid", id));

    public static SpObject Hp(long id, int hp) => LogicServer.Message(("eid", id), ("base_hpMax", 1000), ("base_hp", hp));
}
