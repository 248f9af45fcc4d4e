/*
 * Copies the "player" table of a reply into the reused PlayerProto; without such a table the blank
 * role made by Reset stays.
 */
namespace Kelvarn;

public class PlayerProtoParser : KvProtoParser
{
    public PlayerProtoParser()
    {
        protoObj = new PlayerProto();
    }

    public override void ParseData(SpObject data)
    {
        base.ParseData(data);
        var role = data["player"];
        if (role != null && role.IsTable())
        {
            ((PlayerProto)protoObj!).player = PlayerBrief.FromRole(role, false);
        }
    }
}
