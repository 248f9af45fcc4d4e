using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>The outfit parts of avatar kinds: model and material paths by id, and one part shown or reverted.</summary>
public static class AvatarParts
{
    /// <summary>The model path of a "model" row; empty when the row is missing.</summary>
    public static string GetPathByModelId(int modelId)
    {
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, modelId);
        return row.Length > 0 ? ConfigHelper.GetModelPath(row) ?? string.Empty : string.Empty;
    }

    /// <summary>The "path" of a "material" row; empty when the row is missing.</summary>
    public static string GetPathByMaterialId(int materialId)
    {
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.MaterialCfg, materialId);
        return row.Length > 0 ? row["path"].AsString ?? string.Empty : string.Empty;
    }

    /// <summary>The outlook's body, then its head, each put on again only when its id differs from the one shown.</summary>
    public static void ApplyBodyAndHead(IPlayerModel? model, OutLookData outlook, ref int bodyId, ref int headId)
    {
        if (outlook.bodyID != bodyId)
        {
            bodyId = outlook.bodyID;
            Apply(model, Part.BODY, bodyId);
        }
        if (outlook.headID != headId)
        {
            headId = outlook.headID;
            Apply(model, Part.HEAD, headId);
        }
    }

    /// <summary>Both weapons go on again together.</summary>
    public static void ApplyWeapons(IPlayerModel? model, int left, int right)
    {
        Apply(model, Part.L_WEAPON, left);
        Apply(model, Part.R_WEAPON, right);
    }

    /// <summary>Shows the part of the model id, or the default part for an id of 0 or less.</summary>
    public static void Apply(IPlayerModel? model, string part, int modelId)
    {
        if (model == null)
        {
            return;
        }
        if (modelId <= 0)
        {
            model.RevertPart(part);
        }
        else
        {
            model.ChangePart(part, GetPathByModelId(modelId));
        }
    }
}
