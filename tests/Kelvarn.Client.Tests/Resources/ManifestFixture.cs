/*
 * Turns plain entry records into the manifest formats that the resource tests feed to the code
 * under test. ToArray writes each record as a JSON map, Document wraps the maps in a root object
 * and converts it to FlexBuffers, File compresses that document, and Reader parses it with a new
 * AssetBundleDataReader. Nothing is kept between calls.
 */
using System.Text.Json.Nodes;
using FlexBuffers;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>One entry of a test manifest.</summary>
internal sealed record ManifestEntry(string? key, string? name, int id = 0, int[]? depends = null, int changeType = 0, string? downSortArr = null, int ver = 1);

/// <summary>Builds manifest documents (FlexBuffers) and files (gzip) from entries.</summary>
internal static class ManifestFixture
{
    /// <summary>The document; <paramref name="md5s"/> gives the MD5 of entries by key (else the empty file's).</summary>
    public static byte[] Document(IEnumerable<ManifestEntry> resources, IEnumerable<ManifestEntry>? patches = null,
        Dictionary<string, string>? md5s = null, IEnumerable<ManifestEntry>? more = null)
    {
        // Entries from more follow those from resources, so with a repeated key the one from more
        // comes later. The md5s lookup reaches only this list, as patches are written with null.
        var root = new JsonObject
        {
            ["resources"] = ToArray(resources.Concat(more ?? []), md5s),
            ["patches"] = ToArray(patches ?? [], null),
        };
        return JsonToFlexBufferConverter.Convert(root.ToJsonString());
    }

    public static byte[] File(IEnumerable<ManifestEntry> resources, IEnumerable<ManifestEntry>? patches = null) =>
        CommonHelper.CompressBytes(Document(resources, patches));

    public static AssetBundleDataReader Reader(params ManifestEntry[] entries)
    {
        var reader = new AssetBundleDataReader();
        reader.Init(false, Document(entries));
        return reader;
    }

    private static JsonArray ToArray(IEnumerable<ManifestEntry> entries, Dictionary<string, string>? md5s)
    {
        var array = new JsonArray();
        foreach (var e in entries)
        {
            var map = new JsonObject();
            // A null field is left out of the map rather than written as null, so a test can build
            // an entry that has no key at all.
            if (e.key is not null)
            {
                map["key"] = e.key;
            }
            if (e.name is not null)
            {
                map["name"] = e.name;
            }
            map["id"] = e.id;
            if (e.depends is not null)
            {
                map["depends"] = new JsonArray(e.depends.Select(d => (JsonNode)d).ToArray());
            }
            // The null check on the key must come first, because a dictionary lookup with a null
            // key throws.
            map["md5"] = e.key is not null && md5s?.GetValueOrDefault(e.key) is { } md5 ? md5 : "d41d8cd98f00b204e9800998ecf8427e";
            map["fileType"] = FileType.CORE | FileType.ESS;
            map["ver"] = e.ver;
            map["size"] = 100;
            map["changeType"] = e.changeType;
            if (e.downSortArr is not null)
            {
                map["downSortArr"] = e.downSortArr;
            }
            array.Add(map);
        }
        return array;
    }
}
