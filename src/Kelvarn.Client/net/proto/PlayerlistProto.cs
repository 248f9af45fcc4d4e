namespace Kelvarn;

/// <summary>The reply of "getRoles": the roles of the account.</summary>
public class PlayerlistProto : KvProto
{
    public readonly List<PlayerBrief> players = new();
}
