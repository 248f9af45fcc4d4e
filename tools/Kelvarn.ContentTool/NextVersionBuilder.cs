using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Kelvarn.ContentTool;

/// <summary>
/// Builds version N from the source into the output as "build" does, then version N+1 from the same source with
/// the overlay's files laid over it: its changed bundles, its manifests (listing the patch) and the patch archive
/// "{N}_{N+1}_patch.7z" of the changed bundles with their "diff.txt" go to the content-server part only, so the
/// package stays at version N and a client told of N+1 has something to update.
/// </summary>
public sealed class NextVersionBuilder(string source, string overlay, string output, Action<string>? progress = null)
{
    private readonly List<string> _warnings = new();

    public sealed record Result(int FromVersion, int ToVersion, IReadOnlyList<ManifestEntry> Changed, string? Patch, IReadOnlyList<string> Warnings)
    {
        public string Summary => string.Format(CultureInfo.InvariantCulture, "update: {0} -> {1}, {2} bundles changed, patch {3}",
            FromVersion, ToVersion, Changed.Count, Patch ?? "none");
    }

    public Result Build()
    {
        var outRoot = Path.GetFullPath(output);
        var first = new ContentBuilder(source, outRoot, progress).Build();
        _warnings.AddRange(first.Warnings);
        var from = BuildSettings.Load(Path.GetFullPath(source)).ResVersion;
        var to = from + 1;

        var work = Path.Combine(outRoot, ".next");
        var merged = Path.Combine(work, "source");
        var nextOut = Path.Combine(work, "out");
        if (Directory.Exists(merged))
        {
            Directory.Delete(merged, true);
        }
        FileHelper.CopyDirectory(Path.GetFullPath(source), merged);
        FileHelper.CopyDirectory(Path.GetFullPath(overlay), merged);
        SetVersion(Path.Combine(merged, BuildSettings.FileName), to, Path.GetFullPath(source));
        // The next build starts from this one's bundles and cache, so unchanged bundles keep their version.
        FileHelper.CopyDirectory(Path.Combine(outRoot, ContentLayout.PackageOut), Path.Combine(nextOut, ContentLayout.PackageOut));
        File.Copy(Path.Combine(outRoot, ContentLayout.CacheFile), Path.Combine(nextOut, ContentLayout.CacheFile), true);

        var builder = new ContentBuilder(merged, nextOut, progress);
        var second = builder.Build();
        var changed = second.Entries.Where(e => e.Ver == to).ToList();
        var patchName = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_patch.7z", from, to);
        var patchPath = Path.Combine(outRoot, ContentLayout.ServerOut, "Resources", ContentLayout.Platform, "Patch", patchName);
        var patch = changed.Count > 0 ? Pack(changed, Path.Combine(nextOut, ContentLayout.PackageOut, ContentLayout.Platform), patchPath, to) : null;
        if (patch is not null)
        {
            builder.Patches.Add(patch);
            builder.Build();
        }

        FileHelper.CopyDirectory(ContentLayout.ServerRes(nextOut, to), ContentLayout.ServerRes(outRoot, to));
        foreach (var manifest in new[] { ContentLayout.FullManifestName(to), ContentLayout.InitManifestName(to) })
        {
            foreach (var name in new[] { manifest, manifest + ManifestSignature.SUFFIX })
            {
                var from2 = Path.Combine(ContentLayout.ServerVersion(nextOut), name);
                if (File.Exists(from2))
                {
                    File.Copy(from2, Path.Combine(ContentLayout.ServerVersion(outRoot), name), true);
                }
            }
        }
        // The next build starts from this one's output every time: its scratch copy is not kept.
        Directory.Delete(work, true);
        return new Result(from, to, changed, patch?.Name, _warnings);
    }

    /// <summary>The patch archive of the changed bundles and "diff.txt"; null (with a warning) when the 7z tool is missing.</summary>
    private ManifestEntry? Pack(List<ManifestEntry> changed, string bundles, string patchPath, int ver)
    {
        var staging = Path.Combine(Path.GetDirectoryName(bundles)!, "..", "patch-staging");
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, true);
        }
        Directory.CreateDirectory(staging);
        var diff = new StringBuilder();
        foreach (var e in changed)
        {
            var target = Path.Combine(staging, e.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(bundles, e.Name), target, true);
            diff.Append(e.Name).Append(',').Append(e.Md5).Append('\n');
        }
        File.WriteAllText(Path.Combine(staging, "diff.txt"), diff.ToString());
        Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
        if (File.Exists(patchPath))
        {
            File.Delete(patchPath);
        }
        var info = new ProcessStartInfo("7z") { WorkingDirectory = staging, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "a", "-bd", patchPath, "." })
        {
            info.ArgumentList.Add(arg);
        }
        try
        {
            using var process = Process.Start(info)!;
            process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                _warnings.Add("no patch archive: 7z failed: " + error);
                return null;
            }
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            _warnings.Add("no patch archive: the 7z tool is missing (apt-get install p7zip-full): " + e.Message);
            return null;
        }
        var bytes = File.ReadAllBytes(patchPath);
        return new ManifestEntry
        {
            Key = "patch",
            Name = Path.GetFileName(patchPath),
            Md5 = ContentBuilder.Md5(bytes),
            FileType = 2,
            Ver = ver,
            Size = bytes.LongLength,
        };
    }

    // The merged copy lives elsewhere: files the settings take from outside the source keep pointing there.
    private static void SetVersion(string buildJson, int version, string sourceRoot)
    {
        var root = File.Exists(buildJson) ? JsonNode.Parse(File.ReadAllText(buildJson)) as JsonObject ?? new JsonObject() : new JsonObject();
        root["resVersion"] = version;
        if (root["signingKey"] is JsonValue signing && signing.GetValue<string>().Length > 0)
        {
            root["signingKey"] = Path.GetFullPath(Path.Combine(sourceRoot, signing.GetValue<string>()));
        }
        if (root["assets"] is JsonObject assets)
        {
            foreach (var key in assets.Select(a => a.Key).ToList())
            {
                assets[key] = Path.GetFullPath(Path.Combine(sourceRoot, assets[key]!.GetValue<string>()));
            }
        }
        File.WriteAllText(buildJson, root.ToJsonString());
    }
}
