/*
 * Checks a finished output against itself and collects what is wrong as lines of text. Verify
 * takes the version from publish.txt, uses it to find the manifests on the content server, and
 * holds the full manifest against the files, record.txt and the initial manifest. The readers
 * return what they could read and add their faults to the shared problem list, so one run can
 * report many faults. Signatures are checked last, on the server's and the package's copies.
 */
using System.Text;
using FlexBuffers;
using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool;

/// <summary>
/// Re-reads a built output: both manifests, every listed file in the package and on the content server (MD5 and
/// size), every bundle's table of contents and payloads, every script package's index, and "record.txt".
/// </summary>
public static class ContentVerifier
{
    /// <summary>
    /// An empty list means that no check failed. Without publish.txt the version is unknown and
    /// with it the manifest names, so that case returns at once.
    /// </summary>
    public static List<string> Verify(string outRoot)
    {
        var problems = new List<string>();
        var package = ContentLayout.PackageBundles(outRoot);
        var publish = Path.Combine(package, ContentLayout.PublishFile);
        if (!File.Exists(publish))
        {
            problems.Add("no " + ContentLayout.PublishFile);
            return problems;
        }
        var ver = System.Text.Json.JsonDocument.Parse(File.ReadAllText(publish)).RootElement.GetProperty("resVersion").GetInt32();
        var record = ReadRecord(Path.Combine(package, ContentLayout.RecordFile), problems);
        // A missing manifest gives an empty list and the checks go on. One lost full manifest
        // therefore also brings a problem for each entry of the initial manifest and each line of
        // record.txt.
        var full = ReadManifest(Path.Combine(ContentLayout.ServerVersion(outRoot), ContentLayout.FullManifestName(ver)), problems);
        var init = ReadManifest(Path.Combine(ContentLayout.ServerVersion(outRoot), ContentLayout.InitManifestName(ver)), problems);
        var ids = full.Select(e => e.Id).ToHashSet();
        foreach (var e in full)
        {
            CheckFile(Path.Combine(package, e.Name), e, problems);
            // The server copy is sought under the entry's own version, not the published one: with
            // version 9 published, a bundle last changed in version 7 must lie in "Res/7".
            CheckFile(Path.Combine(ContentLayout.ServerRes(outRoot, e.Ver), e.Name), e, problems);
            if (!record.TryGetValue(e.Name, out var md5) || !string.Equals(md5, e.Md5, StringComparison.OrdinalIgnoreCase))
            {
                problems.Add(ContentLayout.RecordFile + " does not list " + e.Name + " with its MD5");
            }
            foreach (var d in e.DependIds.Where(d => !ids.Contains(d)))
            {
                problems.Add(e.Name + " depends on the unknown id " + d);
            }
        }
        foreach (var e in init.Where(i => !full.Any(f => f.Key == i.Key && f.Md5 == i.Md5)))
        {
            problems.Add("the initial manifest's " + e.Key + " differs from the full one");
        }
        foreach (var key in ManifestWriter.BaseBundleKeys.Where(k => !init.Any(e => e.Key == k)))
        {
            problems.Add("the initial manifest lacks the base bundle " + key);
        }
        // The other direction of the record check above: there each manifest entry must be in the
        // record, here each record line must be in the manifest.
        foreach (var name in record.Keys.Where(n => !full.Any(e => e.Name == n)))
        {
            problems.Add(ContentLayout.RecordFile + " lists " + name + ", which the manifest does not");
        }
        CheckSignatures(outRoot, ver, problems);
        return problems;
    }

    /// <summary>Every manifest's signature verifies under the public key of the package's platform configuration.</summary>
    private static void CheckSignatures(string outRoot, int ver, List<string> problems)
    {
        var platform = Path.Combine(outRoot, ContentLayout.PackageOut, ManifestSigner.PlatformFile);
        var key = File.Exists(platform)
            ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(platform))?[ManifestSignature.SETTING_KEY]?.GetValue<string>()
            : null;
        // Without a key no signature can be checked, so this is told once and not for each file.
        if (string.IsNullOrEmpty(key))
        {
            problems.Add("the package's " + ManifestSigner.PlatformFile + " names no " + ManifestSignature.SETTING_KEY);
            return;
        }
        foreach (var folder in new[] { ContentLayout.ServerVersion(outRoot), ContentLayout.PackageBundles(outRoot) })
        {
            foreach (var name in new[] { ContentLayout.FullManifestName(ver), ContentLayout.InitManifestName(ver) })
            {
                var path = Path.Combine(folder, name);
                var sig = path + ManifestSignature.SUFFIX;
                // A missing manifest, a missing signature file and a wrong signature all give the
                // same message. Two folders with two manifests each make four checks.
                if (!File.Exists(path) || !File.Exists(sig) || !ManifestSignature.Verify(File.ReadAllBytes(path), File.ReadAllBytes(sig), key))
                {
                    problems.Add("the signature of " + path + " does not verify");
                }
            }
        }
    }

    private sealed record Listed(string Key, string Name, int Id, int[] DependIds, string Md5, int Ver, long Size);

    private static List<Listed> ReadManifest(string path, List<string> problems)
    {
        var list = new List<Listed>();
        if (!File.Exists(path))
        {
            problems.Add("no manifest " + path);
            return list;
        }
        try
        {
            var root = FlxValue.FromBytes(CommonHelper.DecompressBytes(File.ReadAllBytes(path)));
            var resources = root["resources"].AsVector;
            for (var i = 0; i < resources.Length; i++)
            {
                var e = resources[i];
                var depends = e["depends"].AsVector;
                var ids = new int[depends.Length];
                for (var d = 0; d < ids.Length; d++)
                {
                    ids[d] = depends[d].AsInt;
                }
                // A missing text becomes an empty string, so the entry stays in the list and fails
                // a later check. An entry without a name, for instance, leads CheckFile to the
                // folder itself, which File.Exists does not accept, and is reported as missing.
                list.Add(new Listed(e["key"].AsString ?? string.Empty, e["name"].AsString ?? string.Empty, e["id"].AsInt, ids,
                    e["md5"].AsString ?? string.Empty, e["ver"].AsInt, e["size"].AsLong));
            }
        }
        catch (Exception e) when (e is InvalidDataException or FlexBufferException or IndexOutOfRangeException or ArgumentException)
        {
            // Entries read before the fault stay in the list, and Verify still checks them.
            problems.Add(path + " cannot be read: " + e.Message);
        }
        return list;
    }

    private static Dictionary<string, string> ReadRecord(string path, List<string> problems)
    {
        var record = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            problems.Add("no " + ContentLayout.RecordFile);
            return record;
        }
        foreach (var line in File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(',');
            // A line without just one comma is passed over here; if it stood for a bundle, Verify
            // then reports that bundle as not listed. Trimming removes the carriage return of a
            // file saved with Windows line ends, and of two lines with one name the later counts.
            if (parts.Length == 2)
            {
                record[parts[0].Trim()] = parts[1].Trim();
            }
        }
        return record;
    }

    private static void CheckFile(string path, Listed e, List<string> problems)
    {
        if (!File.Exists(path))
        {
            problems.Add("missing " + path);
            return;
        }
        var bytes = File.ReadAllBytes(path);
        // Damaged bytes stop here, as reading their contents would only add further messages about
        // the same fault.
        if (bytes.Length != e.Size || !string.Equals(ContentBuilder.Md5(bytes), e.Md5, StringComparison.OrdinalIgnoreCase))
        {
            problems.Add(path + " does not match its manifest size and MD5");
            return;
        }
        // The extension alone decides how the contents are read. A bundle name given in the
        // settings must therefore end in ".bundle" too, or the file is checked as a script
        // package.
        if (e.Name.EndsWith(ContentLayout.BundleExtension, StringComparison.Ordinal))
        {
            CheckBundle(path, bytes, problems);
        }
        else
        {
            CheckPackage(path, bytes, problems);
        }
    }

    private static void CheckBundle(string path, byte[] bytes, List<string> problems)
    {
        var reader = BundleReader.TryRead(bytes, out var error);
        if (reader is null)
        {
            problems.Add(path + ": " + error);
            return;
        }
        foreach (var entry in reader.Entries)
        {
            try
            {
                // Called only for the exception it throws on a bad payload. The catch lies inside
                // the loop, so one bad entry does not hide the next.
                reader.Payload(entry);
            }
            catch (BundleFormatException e)
            {
                problems.Add(path + ": " + entry.AssetName + ": " + e.Message);
            }
        }
    }

    private static void CheckPackage(string path, byte[] bytes, List<string> problems)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        // The digits after the last underscore give the byte length of the compressed index at the
        // start of the file. In "lua_init_512" the last underscore is at position 8, so the text
        // from position 9, "512", is parsed. A length beyond the end of the file is refused before
        // the slice below.
        if (!int.TryParse(stem[(stem.LastIndexOf('_') + 1)..], out var indexLength) || indexLength > bytes.Length)
        {
            problems.Add(path + ": no index length in its name");
            return;
        }
        try
        {
            var index = Encoding.UTF8.GetString(CommonHelper.DecompressBytes(bytes[..indexLength]));
            // The index and the lengths it lists must cover the whole file. With an index of 512
            // bytes and the lines "a,100" and "b,388", the total is 1000, and a file of any other
            // size is reported. Lines without just two parts, such as an empty last one, count for
            // nothing.
            long total = indexLength;
            foreach (var line in index.Split('\n'))
            {
                var parts = line.Split(',');
                if (parts.Length == 2)
                {
                    total += long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            if (total != bytes.Length)
            {
                problems.Add(path + ": its index covers " + total + " of " + bytes.Length + " bytes");
            }
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            problems.Add(path + ": " + e.Message);
        }
    }
}
