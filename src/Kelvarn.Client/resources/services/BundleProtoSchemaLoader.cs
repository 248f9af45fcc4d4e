namespace Kelvarn;

/// <summary>The protocol schema texts from the text assets of a bundle label, through the resource facade.</summary>
public sealed class BundleProtoSchemaLoader : IProtoSchemaLoader
{
    public async Task<IReadOnlyList<KeyValuePair<string, string>>?> LoadTextAssetsAsync(string label)
    {
        _ = ResLoaderMgr.Instance;
        var texts = await ResourceHelper.LoadLabelTextsAsync(label);
        LogHelper.Info("schemas of the bundle label " + label + ": " + (texts?.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"));
        return texts;
    }
}
