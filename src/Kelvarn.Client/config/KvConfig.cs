using System.Collections;
using System.Text.Json.Nodes;

namespace Kelvarn;

/// <summary>Base of the configuration records.</summary>
public class KvConfig
{
    /// <summary>Runs after the record was filled from an object-model JSON value (or, for list records, given the list).</summary>
    public virtual void ProcessOnLoad(JsonData? data)
    {
    }

    /// <summary>Runs after the record was filled from a JSON token (or, for list records, given the array).</summary>
    public virtual void ProcessOnLoad(JsonNode? data)
    {
    }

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
