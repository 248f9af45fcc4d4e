using System.Collections;
using FlexBuffers;

namespace Kelvarn.ContentTool;

/// <summary>
/// The manifests: gzip FlexBuffers maps {"resources": [entry maps], "patches": [patch archives]} with every key the client
/// reads. The initial manifest holds the base bundles and the essential ones; the full one holds all.
/// </summary>
public static class ManifestWriter
{
    /// <summary>Download groups: essential, core.</summary>
    public const int EssentialCore = 2 | 4;

    public static readonly string[] BaseBundleKeys = ["lua_init", "shader", "config_init", "msgConfig", "config", "proto"];

    public static byte[] Write(IEnumerable<ManifestEntry> entries, IReadOnlyDictionary<string, int> ids, IEnumerable<ManifestEntry>? patches = null)
    {
        var resources = new List<object>();
        foreach (var e in entries)
        {
            resources.Add(new SortedDictionary<string, object>(StringComparer.Ordinal)
            {
                ["key"] = e.Key,
                ["name"] = e.Name,
                ["id"] = e.Id,
                ["depends"] = e.DependNames.Select(n => (object)ids[n]).ToList(),
                ["md5"] = e.Md5,
                ["fileType"] = e.FileType,
                ["ver"] = e.Ver,
                ["size"] = e.Size,
                ["downSortArr"] = e.DownSortArr,
                ["changeType"] = e.ChangeType,
            });
        }
        var root = new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["resources"] = resources,
            ["patches"] = (patches ?? []).Select(p => (object)new SortedDictionary<string, object>(StringComparer.Ordinal)
            {
                ["key"] = p.Key,
                ["name"] = p.Name,
                ["md5"] = p.Md5,
                ["fileType"] = p.FileType,
                ["ver"] = p.Ver,
                ["size"] = p.Size,
            }).ToList(),
        };
        return CommonHelper.CompressBytes(FlexBuffer.From((IDictionary)root));
    }

    public static bool InInitial(ManifestEntry e) => BaseBundleKeys.Contains(e.Key) || (e.FileType & 2) != 0;
}
