using FlexBuffers;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>The configuration rows the cases walk through.</summary>
public static class CaseTables
{
    /// <summary>The field of every row of a table, in table order.</summary>
    public static List<int> Column(string table, string field)
    {
        var ids = new List<int>();
        foreach (var row in ConfigHelper.GetFlxConfigValue(table).AsMap)
        {
            var map = row.Value.AsMap;
            if (map.Length > 0 && map.KeyIndex(field) >= 0)
            {
                ids.Add(map[field].AsInt);
            }
        }
        return ids;
    }

    /// <summary>The "sceneId" of every "world" row, then of every "level" row, each id once.</summary>
    public static List<int> SceneList()
    {
        var ids = new List<int>();
        foreach (var id in Column("world", "sceneId").Concat(Column("level", "sceneId")))
        {
            if (!ids.Contains(id))
            {
                ids.Add(id);
            }
        }
        return ids;
    }

    /// <summary>The model path of a row's "modelId" in table "model"; null when either row or the path is missing.</summary>
    public static string? ModelPathOf(string table, int id)
    {
        var row = ConfigHelper.GetFlxConfig(table, id);
        if (row.Length <= 0 || row.KeyIndex("modelId") < 0)
        {
            return null;
        }
        var model = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, row["modelId"].AsInt);
        return model.Length <= 0 ? null : ConfigHelper.GetModelPath(model);
    }
}
