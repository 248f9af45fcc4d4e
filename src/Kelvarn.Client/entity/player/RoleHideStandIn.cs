using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// Until the scripts' wrapper owns it: the passenger's hide flags on its data and the fade of its figure.
/// </summary>
public sealed class RoleHideStandIn : IRoleHideState
{
    public void RoleHideState(long entityId, bool hide)
    {
        var data = SceneHelper.GetEntityData(entityId);
        if (data == null)
        {
            return;
        }
        data.coreProp.SetProp(PropDefine.hideState, hide);
        data.coreProp.SetProp(PropDefine.visibleFlag, !hide);
        SceneHelper.GetObjectById<BaseEntity>(entityId)?.SetMaterialEffect(SpecialEffect.Fade, new object[] { hide });
    }
}
