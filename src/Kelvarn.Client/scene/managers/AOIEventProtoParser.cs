namespace Kelvarn.Game;

/// <summary>Reads an "aoiEvent" envelope's typed entries; the bodies stay encoded until they are looked at.</summary>
public class AOIEventProtoParser : KvProtoParser
{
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
            var msg = entry!["msg"];
            if (msg == null)
            {
                LogHelper.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "recv aoi msg error:{0}", kind));
                continue;
            }
            mProto.aoiMsgs.Add(new AoiMsgStruct { type = kind, msg = msg.AsString() });
        }
    }
}
