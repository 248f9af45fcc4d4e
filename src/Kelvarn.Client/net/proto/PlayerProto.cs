namespace Kelvarn;

/// <summary>The reply of "createPlayer": the created role.</summary>
public class PlayerProto : KvProto
{
    public PlayerBrief player = new();

    public override void Reset()
    {
        base.Reset();
        // A reply without "player" must not show the previous reply's role.
        player = new PlayerBrief();
    }
}
