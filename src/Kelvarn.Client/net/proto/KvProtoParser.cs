/*
 * Turns a decoded message into one reused reply object: ProtoManager calls Reset, then Parse,
 * passes protoObj to the handler and finally calls Clean, so a handler must copy what it keeps.
 */
namespace Kelvarn;

/// <summary>Fills one reusable reply object from a decoded message.</summary>
public class KvProtoParser
{
    public KvProto? protoObj;

    public virtual void ParseData(SpObject data)
    {
    }

    public virtual void Reset() => protoObj?.Reset();

    public virtual void Clean() => protoObj?.Clean();

    public void Parse(SpObject data)
    {
        var code = data["retcode"];
        if (code != null && protoObj != null && (code.IsInt() || code.IsLong()))
        {
            protoObj.retCode = code.AsInt();
        }
        ParseData(data);
    }
}
