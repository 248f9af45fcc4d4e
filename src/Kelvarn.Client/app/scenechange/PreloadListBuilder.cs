/*
 * Collects preload paths by following ids from one configuration table to the next. Build clears
 * the results and runs one gathering step per kind of content; the steps turn ids into model,
 * motion and sound paths and pass them to Add, which drops empty and repeated ones. The list
 * therefore keeps the order in which paths were first found. An instance can be reused for one
 * level after another, but its collections are shared by all steps, so builds must not overlap.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Game;

/// <summary>The asset paths worth loading before a level is entered, read from the configuration tables.</summary>
public sealed class PreloadListBuilder
{
    private readonly List<string> mPaths = new();
    private readonly HashSet<string> mSeen = new(StringComparer.Ordinal);
    /// <summary>
    /// Bullets already walked from the current starting bullet; it only stops rings, since repeated
    /// paths are caught by mSeen.
    /// </summary>
    private readonly HashSet<int> mVisitedBullets = new();

    public List<string> Build(int levelId)
    {
        mPaths.Clear();
        mSeen.Clear();
        // Level -1 and audit mode skip the gathering and give an empty list, not null.
        if (levelId != -1 && !GlobalContext.isAuditMode)
        {
            var store = GlobalContext.streamcfgManager;
            // Doodads are listed from level 5000 up; level 4999 adds none.
            if (levelId > 4999)
            {
                foreach (var id in ConfigIds(store.GetDoodadDistributeConfigList()))
                {
                    Add(ModelPathOf(Row("doodad", id)["modelId"].AsInt));
                }
            }

            AddMonsters(store, levelId);
            AddLevelEffects(levelId);
            AddNpcs(store);
            AddPlayers();
            AddLevelSound(levelId);
        }

        LogHelper.Warning(levelId.ToString(CultureInfo.InvariantCulture) + " preload " + mPaths.Count.ToString(CultureInfo.InvariantCulture));
        // A copy, because the next Build clears mPaths and would empty a list the caller still
        // holds.
        return new List<string>(mPaths);
    }

    private void AddMonsters(StreamManager store, int levelId)
    {
        foreach (var id in ConfigIds(store.GeMonsterDistributeConfigList()))
        {
            var monster = Row("monster", id);
            // Up to level 4999 only monsters of type 3 are preloaded, above that every type with a
            // row. A type 1 monster is skipped in level 3000 but taken in level 6000.
            if (monster.Length == 0 || (levelId <= 4999 && monster["monsterType"].AsInt != 3))
            {
                continue;
            }

            var modelId = monster["modelId"].AsInt;
            AddModelAndMotion(modelId);
            AddFrameEvents(modelId);
        }
    }

    private void AddLevelEffects(int levelId)
    {
        var row = Row("world", levelId);
        // The world table wins when both tables have a row for the id; level is only the fallback.
        if (row.Length == 0)
        {
            row = Row("level", levelId);
        }

        var effects = row["intoEffert"];
        if (effects.IsNull)
        {
            return;
        }

        foreach (var id in effects.AsVector)
        {
            var effect = Row("effect", id.AsInt);
            if (effect.Length > 0)
            {
                Add(ModelPathOf(effect["modelId"].AsInt));
            }
        }
    }

    private void AddNpcs(StreamManager store)
    {
        // From player level 100 on, no NPC models are preloaded.
        if (LoginManager.Instance.playerInfo.level >= 100)
        {
            return;
        }

        foreach (var id in ConfigIds(store.GetNpcDistributeConfigList()))
        {
            var npc = Row("npc", id);
            if (npc.Length > 0 && Row("model", npc["modelId"].AsInt).Length > 0)
            {
                AddModelAndMotion(npc["modelId"].AsInt);
            }
        }
    }

    private void AddPlayers()
    {
        var count = ParamConfigHelper.GetInt("profCount", 0);
        var ownProf = LoginManager.Instance.playerInfo.prof;
        // Professions are numbered from 1, so a profCount of 0 adds nothing. All professions get
        // model and motion, but only the player's own gets the effects, sounds and bullets of its
        // actions.
        for (var prof = 1; prof <= count; prof++)
        {
            var modelId = Row("player", prof)["modelId"].AsInt;
            AddModelAndMotion(modelId);
            if (prof == ownProf)
            {
                AddFrameEvents(modelId);
            }
        }
    }

    private void AddLevelSound(int levelId)
    {
        // Levels 1000 to 4999 read world and 5000 to 99998 read level. Ids outside, such as 999 or
        // 99999, use sound row -1, while an id inside a range that has no row adds no sound.
        string? table = levelId is >= 1000 and <= 4999 ? "world" : levelId is >= 5000 and <= 99998 ? "level" : null;
        if (table is null)
        {
            Add(SoundPath(-1));
            return;
        }

        var row = ConfigHelper.GetFlxConfig(table, levelId.ToString(CultureInfo.InvariantCulture));
        if (row.Length > 0)
        {
            Add(SoundPath(row["soundId"].AsInt));
        }
    }

    /// <summary>
    /// Walks the model's frame_action rows: each may name effects, sounds and bullets, and a column
    /// that is null is passed over.
    /// </summary>
    private void AddFrameEvents(int modelId)
    {
        var motions = ConfigHelper.GetFlxConfigVector("frame_action", modelId);
        foreach (var motion in motions)
        {
            var entry = motion.AsMap;
            var effects = entry["actionEffect"];
            if (!effects.IsNull)
            {
                foreach (var action in effects.AsVector)
                {
                    var ids = action["effectIds"];
                    if (!ids.IsNull)
                    {
                        foreach (var id in ids.AsVector)
                        {
                            Add(ModelPathOf(Row("effect", id.AsInt)["modelId"].AsInt));
                        }
                    }
                }
            }

            AddAudios(entry);
            var bullets = entry["bullet"];
            if (!bullets.IsNull)
            {
                foreach (var bullet in bullets.AsVector)
                {
                    // Cleared for each starting bullet, so a chain shared by two actions is walked
                    // again, and Add discards the repeats.
                    mVisitedBullets.Clear();
                    AddBullet(bullet["bulletId"].AsInt);
                }
            }
        }
    }

    private void AddAudios(FlxMap entry)
    {
        var audios = entry["audios"];
        if (audios.IsNull)
        {
            return;
        }

        foreach (var audio in audios.AsVector)
        {
            Add(SoundPath(audio["audioId"].AsInt));
        }
    }

    private void AddBullet(int bulletId)
    {
        // Bullets may name each other in a ring; each is walked once.
        if (!mVisitedBullets.Add(bulletId))
        {
            return;
        }

        var row = Row("frame_bullet", bulletId);
        // An id without a row ends this branch before anything is added.
        if (row.Length == 0)
        {
            return;
        }

        Add(ModelPathOf(bulletId));
        var end = row["durationEndBulletId"];
        if (!end.IsNull && end.AsInt > 0)
        {
            AddBullet(end.AsInt);
        }

        var hit = row["hitTargetBulletId"];
        if (!hit.IsNull)
        {
            AddBullet(hit.AsInt);
        }

        AddAudios(row);
    }

    private void AddModelAndMotion(int modelId)
    {
        var model = Row("model", modelId);
        if (model.Length == 0)
        {
            return;
        }

        Add(ConfigHelper.GetModelPath(model));
        Add(ConfigHelper.GetModelMotionPath(model));
    }

    /// <summary>
    /// Gives null for a model without a row, which Add ignores, so callers need no check of their
    /// own.
    /// </summary>
    private static string? ModelPathOf(int modelId)
    {
        var model = Row("model", modelId);
        return model.Length == 0 ? null : ConfigHelper.GetModelPath(model);
    }

    private static string? SoundPath(int audioId)
    {
        var row = Row("sound", audioId);
        return row.Length == 0 ? null : row["soundPath"].AsString;
    }

    private static FlxMap Row(string table, int id) => ConfigHelper.GetFlxConfig(table, id);

    /// <summary>
    /// Yields each configId once, in order of first appearance, so many placements of one monster
    /// cost a single pass through its tables. Entries with ids 12, 12, null and 15 give 12 and 15.
    /// </summary>
    private static IEnumerable<int> ConfigIds(FlxMap distribution)
    {
        var seen = new HashSet<int>();
        foreach (var (_, entry) in distribution)
        {
            var id = entry["configId"];
            if (!id.IsNull && seen.Add(id.AsInt))
            {
                yield return id.AsInt;
            }
        }
    }

    private void Add(string? path)
    {
        // The empty test comes first to keep null out of the set; mSeen.Add then returns false for
        // a path already listed. The comparison is ordinal, so paths differing only in case both
        // stay.
        if (!string.IsNullOrEmpty(path) && mSeen.Add(path))
        {
            mPaths.Add(path);
        }
    }
}
