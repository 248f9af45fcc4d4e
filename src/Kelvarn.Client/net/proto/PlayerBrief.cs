namespace Kelvarn;

/// <summary>One role of the account as the server lists it.</summary>
public class PlayerBrief
{
    public long playerId;
    public string? name;
    public int prof;
    public int level;
    public int sceneId;
    public int createSrvId;
    public long registTime;
    public int subProf;
    public int illuId;

    /// <summary>The role fields of a message ("id", "name", "prof", ...); absent numbers read as 0.</summary>
    public static PlayerBrief FromRole(SpObject role, bool withSubProf)
    {
        return new PlayerBrief
        {
            playerId = Long(role["id"]),
            name = role["name"]?.AsString(),
            prof = (int)Long(role["prof"]),
            level = (int)Long(role["level"]),
            sceneId = (int)Long(role["sceneId"]),
            createSrvId = (int)Long(role["createSrvId"]),
            registTime = Long(role["registTime"]),
            subProf = withSubProf ? (int)Long(role["subProf"]) : 0,
            illuId = (int)Long(role["illuId"]),
        };
    }

    private static long Long(SpObject? value) => value != null && (value.IsInt() || value.IsLong()) ? value.AsLong() : 0;
}
