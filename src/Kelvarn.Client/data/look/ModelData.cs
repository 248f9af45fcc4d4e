namespace Kelvarn.Data;

/// <summary>The model id the model component has applied.</summary>
public class ModelData : KvData
{
    public int modelId;

    public ModelData() : base(DataDefine.Model, true, false)
    {
    }
}
