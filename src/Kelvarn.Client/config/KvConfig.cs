using System.Collections;

namespace Kelvarn;

/// <summary>Base of the configuration records.</summary>
public class KvConfig
{
    /// <summary>Fills the record from a decoded stream entry: a row map, or (array form) a list of row maps.</summary>
    public virtual void StreamOnLoad(bool isArray, object data)
    {
        if (data == null)
        {
            LogHelper.Error("KvConfig load error");
            return;
        }
        if (!isArray && data is IDictionary)
        {
            StreamCfgTool.ParseConfig(this, data);
        }
    }
}
