using System.Text.Json.Nodes;

namespace Kelvarn.Data;

/// <summary>Runs an inner forward control; the inner one has no parent, so it steers nothing.</summary>
public class FireWheelData : SpecialSkillData
{
    protected ForwardControlData mForwardControl;

    public FireWheelData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData)
    {
        mForwardControl = new ForwardControlData(coreData, configData!.AsArray()[0]);
    }

    public override void Loop()
    {
        base.Loop();
        mForwardControl.Loop();
    }
}
