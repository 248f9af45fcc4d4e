using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The scene configuration the scene-change chain and the entity distribution read through the hub.</summary>
public sealed partial class SceneManager
{
    private string[]? mPersistentSceneList;

    /// <summary>The scenes table "scene" marks as loading ("isLoading" 1), computed once.</summary>
    public string[] GetPersistentSceneList()
    {
        if (mPersistentSceneList != null)
        {
            return mPersistentSceneList;
        }
        var list = new List<string>();
        foreach (var (_, value) in GlobalContext.streamcfgManager.GetFlxValueData("scene").AsMap)
        {
            var row = value.AsMap;
            if (row["isLoading"].AsInt == 1)
            {
                list.Add((row["scenePath"].AsString ?? string.Empty).Replace("Assets/Scene/", string.Empty, StringComparison.Ordinal));
            }
        }
        mPersistentSceneList = list.ToArray();
        return mPersistentSceneList;
    }

    public string GetDistConfigFileName() => string.Format(CultureInfo.InvariantCulture, "distributestream/{0}", GetSceneData().distributeId);

    public string GetStoryConfigFileName(int storyId) => "story/" + storyId.ToString(CultureInfo.InvariantCulture);

    public Task LoadDistConfig() => GlobalContext.streamcfgManager.LoadDistributeConfig(GetDistConfigFileName());

    /// <summary>Drops the last level's dynamic tables and loads this level's distribution when it has one.</summary>
    public async Task LoadLevelConfig()
    {
        GlobalContext.streamcfgManager.ClearDynamicConfigs();
        if (GetSceneData().distributeId != 0)
        {
            await LoadDistConfig();
        }
    }

    /// <summary>Only reads the level's story list; nothing is loaded.</summary>
    public void LoadStoryConfig()
    {
        var stories = GetSceneData().mapConfig["storyList"].AsVector;
        for (var i = 0; i < stories.Length; i++)
        {
            _ = stories[i].AsInt;
        }
    }

    /// <summary>One of the level's spawn points, chosen uniformly; zero when it has none.</summary>
    public Vector3 GetSpawnPos()
    {
        var points = GetSceneData().mapConfig["spawnPos"].AsVector;
        if (points.Length <= 0)
        {
            return Vector3.Zero;
        }
        var p = points[RandomHelper.RandomInt(points.Length, 0)].AsVector;
        return p.Length >= 3 ? new Vector3(p[0].AsFloat, p[1].AsFloat, p[2].AsFloat) : Vector3.Zero;
    }
}
