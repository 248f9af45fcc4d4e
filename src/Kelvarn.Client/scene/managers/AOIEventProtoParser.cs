namespace Kelvarn.Game;

/// <summary>Reads an "aoiEvent" envelope's typed entries; the bodies stay encoded until they are looked at.</summary>
public class AOIEventProtoParser : KvProtoParser
{
    /// <summary>The envelope entry's type and its body field, which the client decodes as bytes (no text per message).</summary>
    public const string ENTRY_TYPE = "AoiMsg";
    public const string BODY_FIELD = "msg";

    private readonly AOIEventProto mProto = new();

    public AOIEventProtoParser()
    {
        protoObj = mProto;
    }

    public override void ParseData(SpObject originObj)
    {
        base.ParseData(originObj);
        var list = originObj["msgList"];
        var entries = list != null && list.IsTable() ? list.AsTable() : null;
        if (entries == null)
        {
            return;
        }
        foreach (var entry in entries.Values)
        {
            var type = entry?["type"];
            if (type == null)
            {
                LogHelper.Warning("recv aoi type error...");
                continue;
            }
            var kind = type.AsInt();
            var msg = entry![BODY_FIELD];
            if (msg == null)
            {
                LogHelper.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "recv aoi msg error:{0}", kind));
                continue;
            }
            if (msg.TryGetBytes(out var bytes))
            {
                // The envelope goes back to its pool after the callback: the record keeps its own copy.
                var buffer = SpBytePool.Shared.Rent(bytes.Length);
                bytes.CopyTo(buffer);
                mProto.aoiMsgs.Add(new AoiMsgStruct { type = kind, msgBytes = buffer, msgLength = bytes.Length });
            }
            else
            {
                mProto.aoiMsgs.Add(new AoiMsgStruct { type = kind, msg = msg.AsString() });
            }
        }
    }
}
