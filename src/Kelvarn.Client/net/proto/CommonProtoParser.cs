namespace Kelvarn;

/// <summary>The parser of handlers that read the message themselves (<see cref="KvProto.originObj"/>).</summary>
public class CommonProtoParser : KvProtoParser
{
    public CommonProtoParser()
    {
        protoObj = new KvProto();
    }

    public override void ParseData(SpObject data)
    {
        base.ParseData(data);
        protoObj!.originObj = data;
    }

    public override void Clean()
    {
        protoObj!.originObj = null;
        base.Clean();
    }
}
