/*
 * Checks which asset paths are preloaded for a level, and in what order. Tables writes a small set
 * of linked config rows to a folder, a StoreSession loads them, and PreloadGameLevelABNode turns a
 * level id into paths that are compared with the expected list. The level's placed objects come
 * from a separate distribute file, which must be loaded after the main tables and before the node
 * is asked.
 */
using Kelvarn.Client.Tests.Config.Store;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class PreloadListTests
{
    /// <summary>
    /// A level 1001 (world row) and a level 6000 (level row) with one boss, one plain monster, one NPC, one doodad and
    /// one profession; the boss's attack fires bullet 900, whose end bullet 901 hits back into 900.
    /// </summary>
    private static TableFolder Tables() => new TableFolder()
        .Json("config", """{"profCount": 1}""")
        .Json("model", """
            {
              "1": {"path": "M", "modelPrefabName": "boss", "motionPrefabName": "boss_m"},
              "2": {"path": "M", "modelPrefabName": "imp", "motionPrefabName": "imp_m"},
              "3": {"path": "M", "modelPrefabName": "npc", "motionPrefabName": "npc_m"},
              "4": {"path": "M", "modelPrefabName": "hero", "motionPrefabName": "hero_m"},
              "5": {"path": "E", "modelPrefabName": "glow"},
              "6": {"path": "D", "modelPrefabName": "tree"},
              "900": {"path": "B", "modelPrefabName": "b900"},
              "901": {"path": "B", "modelPrefabName": "b901"}
            }
            """)
        .Json("monster", """{"9": {"monsterType": 3, "modelId": 1}, "10": {"monsterType": 1, "modelId": 2}}""")
        .Json("npc", """{"301": {"modelId": 3}}""")
        .Json("doodad", """{"40": {"modelId": 6}}""")
        .Json("player", """{"1": {"modelId": 4}}""")
        .Json("effect", """{"50": {"modelId": 5}}""")
        .Json("world", """{"1001": {"intoEffert": [50], "soundId": 70}}""")
        .Json("level", """{"6000": {"soundId": 73}}""")
        .Json("sound", """{"70": {"soundPath": "S/world"}, "71": {"soundPath": "S/swing"}, "72": {"soundPath": "S/hit"}, "73": {"soundPath": "S/level"}}""")
        .Json("frame_action", """{"1": [{"actionEffect": [{"effectIds": [50]}], "audios": [{"audioId": 71}], "bullet": [{"bulletId": 900}]}]}""")
        .Json("frame_bullet", """{"900": {"durationEndBulletId": 901, "hitTargetBulletId": 900, "audios": [{"audioId": 72}]}, "901": {"hitTargetBulletId": 900}}""")
        .File("Config/distributestream/lvl.json", """
            {
              "monster": {"a": {"configId": 9}, "b": {"configId": 9}, "c": {"configId": 10}},
              "npc": {"a": {"configId": 301}},
              "doodad": {"a": {"configId": 40}}
            }
            """);

    /// <summary>
    /// For 1001, monster 9 (type 3) leads to model 1 and so to M/boss and M/boss_m, then its frame
    /// events add effect 50 (E/glow), sound 71 and bullet 900. The end bullet 901 is listed before
    /// sound 72 of bullet 900. Monster 9 is placed twice and effect 50 is also the world's entry
    /// effect, yet each path appears once. A level id of -1 and audit mode both give an empty list.
    /// </summary>
    public static TheoryData<int, bool, string[]> Cases => new()
    {
        // Bosses only below 5000, walked through their frame events; each path once; the bullet ring ends.
        { 1001, false, ["M/boss", "M/boss_m", "E/glow", "S/swing", "B/b900", "B/b901", "S/hit", "M/npc", "M/npc_m", "M/hero", "M/hero_m", "S/world"] },

        // From 5000: doodads first and every monster; the sound comes from the level row.
        { 6000, false, ["D/tree", "M/boss", "M/boss_m", "E/glow", "S/swing", "B/b900", "B/b901", "S/hit", "M/imp", "M/imp_m", "M/npc", "M/npc_m", "M/hero", "M/hero_m", "S/level"] },
        { -1, false, [] },
        { 1001, true, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePreloadListFollowsTheLevelsRows(int levelId, bool audit, string[] expected)
    {
        using var folder = Tables();
        using var session = new StoreSession(new FolderConfigTableSource(folder.Root));
        var log = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Warning)
            {
                log.Add(text);
            }
        }

        // The player info belongs to a singleton, so its level and profession are saved here and
        // put back in the finally block.
        var info = LoginManager.Instance.playerInfo;
        var (level, prof) = (info.level, info.prof);
        EngineLog.MessageLogged += OnLog;
        try
        {
            session.Load();
            ParamConfigHelper.InitParamConfig();
            session.Await(() => session.Store.LoadDistributeConfig("distributestream/lvl"));
            (info.level, info.prof) = (10, 1);
            GlobalContext.isAuditMode = audit;

            var paths = new PreloadGameLevelABNode().GetPreloadPathsByLevelId(levelId);

            Assert.Equal(expected, paths);
            // The node also logs its count as a warning, such as "1001 preload 12", and does so
            // for an empty list too ("-1 preload 0").
            Assert.Contains(levelId + " preload " + expected.Length, log);
        }
        finally
        {
            // Runs even when an assertion fails, so the log handler, audit mode and loaded level
            // rows do not leak into later tests.
            EngineLog.MessageLogged -= OnLog;
            GlobalContext.isAuditMode = false;
            (info.level, info.prof) = (level, prof);
            session.Store.ClearDynamicConfigs();
        }
    }
}
