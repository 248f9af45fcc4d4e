/*
 * Turns the entries of a push into PushMsgStruct items on one envelope, which the constructor
 * publishes as protoObj. An entry without a type or msg is logged and skipped, so the rest still
 * get through.
 */
using System.Globalization;

namespace Kelvarn.Game;

/// <summary>Reads the "msgList" of a "pushEvent" into its reused envelope.</summary>
public sealed class PushEventProtoParser : KvProtoParser
{
    private readonly PushEventProto mProto = new();

    public PushEventProtoParser()
    {
        protoObj = mProto;
    }

    /// <summary>
    /// Only appends; PushEventProto.Clean empties the list, so parsing 2 and then 3 messages with
    /// no Clean between leaves 5.
    /// </summary>
    public override void ParseData(SpObject data)
    {
        var list = data["msgList"];
        if (list == null || !list.IsTable())
        {
            return;
        }
        foreach (var entry in list.AsTable()!.Values)
        {
            var type = entry?["type"];
            if (type == null)
            {
                LogHelper.Warning("recv push type error...");
                continue;
            }
            var msg = entry!["msg"];
            if (msg == null)
            {
                LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "recv push msg error:{0}", type.AsInt()));
                continue;
            }
            mProto.pushMsgs.Add(new PushMsgStruct { type = type.AsInt(), msg = msg.AsString(), bClear = false });
        }
    }
}
