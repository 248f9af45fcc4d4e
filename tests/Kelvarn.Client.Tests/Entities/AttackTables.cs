/*
 * Writes five skill rows as JSON into a table folder, loads them through a store session and lends
 * out that session's host for stepping time. The constants are the ids of those rows, so they and
 * the JSON must change together.
 */
using Kelvarn.Client.Tests.Config.Store;

namespace Kelvarn.Client.Tests.Entities;

/// <summary>A table store holding only the skill rows the attack tests use, on its own headless host.</summary>
internal sealed class AttackTables : IDisposable
{
    public const int Slash = 500;
    public const int SlashFollow = 501;
    public const int PartOne = 502;
    public const int PartTwo = 503;
    public const int Quick = 504;

    private const string Skills = """
        {
          "500": { "id": 500, "actionName": "slash", "headInputSkill": 500, "nextInputSkill": 501, "skillCD": 10 },
          "501": { "id": 501, "actionName": "slash2", "headInputSkill": 500, "skillCD": 0 },
          "502": { "id": 502, "actionName": "part1", "nextPartSkill": 503, "skillCD": 4 },
          "503": { "id": 503, "actionName": "part2" },
          "504": { "id": 504, "actionName": "jab", "skillCD": 1.5 }
        }
        """;

    private readonly TableFolder mFolder = new();
    private readonly StoreSession mSession;

    public AttackTables()
    {
        // The table has to be in the folder before the session loads from it.
        mFolder.Json("expression_skill", Skills);
        mSession = new StoreSession(new Kelvarn.Client.Tests.Config.Store.CachedTableSource(mFolder.Root));
        mSession.Load();
        // A row that does not load fails here and not later as an odd attack result.
        Assert.Empty(mSession.Errors);
    }

    public Kelvarn.Engine.Hosting.HeadlessHost Host => mSession.Host;

    public void Dispose()
    {
        // The session goes first, as its table source was built on the folder.
        mSession.Dispose();
        mFolder.Dispose();
    }
}
