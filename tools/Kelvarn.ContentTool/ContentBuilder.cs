/*
 * Turns a content source tree into the client package, the content server's files and the
 * manifests that list the bundles. Build has Plan describe the bundles without building them,
 * fills a catalog of which bundle holds which asset, then builds or keeps the bundles in parallel
 * against that finished catalog. The steps after that run one by one, in an order that matters:
 * ids, manifests, package lists, copied files, signatures, removal of old bundles and, last, the
 * cache that the next run compares with.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using FlexBuffers;
using Kelvarn.ContentTool.Chunks;
using Kelvarn.ContentTool.Generated;
using Kelvarn.ContentTool.Importers;
using Kelvarn.Config;
using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool;

/// <summary>
/// Builds the output folder from a source folder: one bundle per asset file (keyed by the client's address-key
/// rule), the label bundles, the script packages, the manifests, "record.txt" and "publish.txt"; bundles whose
/// inputs did not change are not built again, and files whose bytes did not change are not written again.
/// </summary>
public sealed class ContentBuilder
{
    // Raised when the bundle file layout or an importer changes, so every bundle is built again.
    private const string FormatStamp = "kvbn-1.6";

    // The scripts' own protocol schema, in the proto folder.
    private const string ScriptSchemaFile = "script.sproto";

    private readonly string _source;
    private readonly string _out;
    private readonly Action<string> _progress;
    private readonly BuildSettings _settings;
    private readonly List<string> _warnings = new();
    private readonly List<string> _errors = new();

    public ContentBuilder(string source, string output, Action<string>? progress = null)
    {
        _source = Path.GetFullPath(source);
        _out = Path.GetFullPath(output);
        _progress = progress ?? (_ => { });
        _settings = BuildSettings.Load(_source);
    }

    /// <summary>Patch archives the manifests list (the next-version step adds the one it packs).</summary>
    public List<ManifestEntry> Patches { get; } = new();

    /// <summary>
    /// Runs the steps in order and returns the report. Faults that an importer only records arrive
    /// in the report's Errors, while a bundle that throws ends the build before any manifest or the
    /// cache is written. The next run then still compares with the older cache, and FileMatches
    /// notices package files that were replaced in between.
    /// </summary>
    public BuildReport Build()
    {
        var clock = Stopwatch.StartNew();
        if (!Directory.Exists(_source))
        {
            throw new DirectoryNotFoundException("no content source at " + _source);
        }
        var plans = Plan();
        var catalog = new AssetCatalog();
        // The catalog has to be complete before the first bundle is built, because a bundle may
        // refer to an asset of any other. It takes plan.Name as it stands now; the script packages
        // change theirs while building, but they provide no assets.
        foreach (var plan in plans)
        {
            foreach (var (path, asset) in plan.Provides)
            {
                catalog.Add(path, plan.Name, asset);
            }
        }
        var cachePath = Path.Combine(_out, ContentLayout.CacheFile);
        var cache = BuildCache.Load(cachePath);
        var package = ContentLayout.PackageBundles(_out);
        // One slot for each plan: the threads never write to the same element, and the entries
        // come out in plan order whichever bundle finishes first.
        var results = new ManifestEntry[plans.Count];
        var built = 0;
        var finished = 0;
        var lastProgress = clock.Elapsed;
        var gate = new object();
        // Bundles are independent of each other once the catalog is known.
        try
        {
            Parallel.For(0, plans.Count, i => BuildOrKeep(i));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Parallel.For wraps failures in an AggregateException. The caller gets the first
            // inner exception itself, with its stack trace kept, and so can catch it by its own
            // type.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }

        void BuildOrKeep(int i)
        {
            var plan = plans[i];
            var hash = InputHash(plan);
            cache.Bundles.TryGetValue(plan.Key, out var previous);
            ManifestEntry entry;
            // A bundle is kept only if its inputs hash the same, each lookup recorded last time
            // gives the same answer in the present catalog, and the package file still has the
            // recorded size and MD5. The lookups are needed because moving a referenced asset to
            // another bundle changes this one's dependencies without touching its inputs.
            if (previous is not null && previous.InputHash == hash && previous.Lookups.All(l => catalog.Lookup(AssetCatalog.PathOfLookup(l)) == l)
                && FileMatches(Path.Combine(package, previous.Name), previous))
            {
                entry = previous;
            }
            else
            {
                entry = BuildOne(plan, catalog, hash, previous);
                Interlocked.Increment(ref built);
            }
            // Set on kept entries too. The file type is not part of the input hash, so a changed
            // setting reaches the manifest without the bundle being built again.
            entry.FileType = plan.FileType;
            results[i] = entry;
            // The lock guards the counter and the time of the last message, and it also keeps two
            // progress calls from overlapping. Messages come at most once a second, so the last
            // one shown may be 780/800 and not 800/800.
            lock (gate)
            {
                finished++;
                if (clock.Elapsed - lastProgress > TimeSpan.FromSeconds(1))
                {
                    lastProgress = clock.Elapsed;
                    _progress(string.Format(System.Globalization.CultureInfo.InvariantCulture, "  {0}/{1} bundles", finished, plans.Count));
                }
            }
        }
        var entries = results.ToList();
        var ids = AssignIds(entries);
        WriteManifests(entries, ids);
        WritePackageFiles(entries);
        // This copy has to come before signing, which ends by writing the public key under the
        // same package folder; copied later, a streaming file of the same path would replace it.
        // The msgConfig sources lie inside the streaming folder, so they are copied as loose files
        // as well as bundled.
        CopyTree(Path.Combine(_source, ContentLayout.StreamingFolder), Path.Combine(_out, ContentLayout.PackageOut));
        if (SampleVideo.Write(Path.Combine(_out, ContentLayout.PackageOut), Path.Combine(_out, ContentLayout.GeneratedFolder)) is { } videoWarning)
        {
            _warnings.Add(videoWarning);
        }
        SignManifests();
        CopyTree(Path.Combine(_source, ContentLayout.CentralFolder), Path.Combine(_out, ContentLayout.CentralOut));
        CopyTree(Path.Combine(_source, ContentLayout.SessionFolder), Path.Combine(_out, ContentLayout.SessionOut));
        RemoveStale(package, entries);
        // Written last, so the cache describes a completed build. It holds this run's entries
        // alone, which drops keys that no source gives any more, and ToDictionary relies on Plan
        // having refused duplicate keys.
        cache.Bundles = entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
        WriteIfChanged(cachePath, Encoding.UTF8.GetBytes(cache.ToJson()));
        return new BuildReport(entries.Count, built, entries.Sum(e => e.Size), clock.Elapsed.TotalSeconds, _warnings, entries) { Errors = _errors };
    }

    private List<BundlePlan> Plan()
    {
        var plans = new List<BundlePlan>();
        foreach (var (folder, prefix, changeType) in ContentLayout.AssetRoots)
        {
            var root = Path.Combine(_source, folder);
            if (!Directory.Exists(root))
            {
                continue;
            }
            // Sorted because the file system promises no order. A companion file gets no bundle of
            // its own: AssetPlan adds it to the inputs of the file it belongs to, so changing it
            // still builds that bundle again.
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (!AssetImporter.IsCompanion(file))
                {
                    plans.Add(AssetPlan(Path.GetRelativePath(root, file).Replace('\\', '/'), file, prefix, changeType));
                }
            }
        }
        // Generated files are written to disk while planning, not while building, because they are
        // inputs like any other: InputHash has to read them before it is known whether their
        // bundle must be built.
        foreach (var (assetPath, file) in GeneratedSources.Write(Path.Combine(_out, ContentLayout.GeneratedFolder)))
        {
            plans.Add(AssetPlan(assetPath, file, "Assets/Res/", 0));
        }
        foreach (var (assetPath, file) in SceneChunkSources.Write(Path.Combine(_source, ContentLayout.SceneChunkFolder), Path.Combine(_out, ContentLayout.GeneratedFolder)))
        {
            plans.Add(AssetPlan(assetPath, file, "Assets/Res/", 0));
        }
        foreach (var (assetPath, relative) in _settings.Assets.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            plans.Add(AssetPlan(assetPath, Path.GetFullPath(Path.Combine(_source, relative)), "Assets/Res/", 0));
        }
        // LabelPlan lists only the top level of its folder. The distribution tables lie in a
        // subfolder of the config folder, so they stay out of this bundle and go into the next
        // one.
        plans.Add(LabelPlan("config", ContentLayout.ConfigFolder, "*.*", "Config/", ".bytes", ConfigTable));
        // Every level's distribution table sits in one bundle, which the manifest lookup falls back to.
        plans.Add(LabelPlan(AssetBundleDataReader.DISTRIBUTE_KEY, ContentLayout.DistributeFolder, "*.*", "Config/" + AssetBundleDataReader.DISTRIBUTE_KEY + "/", ".bytes", ConfigTable));
        plans.Add(LabelPlan("proto", ContentLayout.ProtoFolder, "*.sproto", "Proto/", ".sproto", File.ReadAllBytes));
        plans.Add(LabelPlan("msgConfig", ContentLayout.MsgConfigFolder, "*.json", "MsgConfig/", ".json", File.ReadAllBytes));
        plans.Add(ShaderPlan());
        foreach (var key in ContentLayout.LuaPackages)
        {
            var folder = Path.Combine(_source, ContentLayout.LuaFolder, key);
            var inputs = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList() : [];
            // The start-up scripts carry the schema of their own requests, which the local logic server loads too.
            var schema = key == ContentLayout.LuaPackages[0] ? Path.Combine(_source, ContentLayout.ProtoFolder, ScriptSchemaFile) : null;
            if (schema is not null && File.Exists(schema))
            {
                inputs.Add(schema);
            }
            // The key serves as a provisional name, since the real file name is known only once
            // the package is written: it ends in the byte length of the index. InputHash runs
            // before that and so sees the key, which is the same in each run.
            plans.Add(new BundlePlan(key, key, inputs, (plan, _, _) =>
            {
                var (fileName, bytes) = LuaPackageWriter.Write(key, folder, schema);
                plan.Name = fileName;
                return bytes;
            }) { FileType = ManifestWriter.EssentialCore });
        }
        // Later rules win: a base bundle key replaces the type its plan was made with, and an
        // entry in the settings replaces either. A scene planned with type 1 thus ends with the
        // settings' type if its key is listed there.
        foreach (var plan in plans)
        {
            if (ManifestWriter.BaseBundleKeys.Contains(plan.Key))
            {
                plan.FileType = ManifestWriter.EssentialCore;
            }
            if (_settings.FileTypes.TryGetValue(plan.Key, out var fileType))
            {
                plan.FileType = fileType;
            }
        }
        // The cache finds bundles by key, so two plans with one key would overwrite each other's
        // entry. The message names the first input of each plan, which for an asset is its source
        // file.
        var duplicate = plans.GroupBy(p => p.Key).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidDataException("two sources give the address key " + duplicate.Key + ": " + string.Join(", ", duplicate.SelectMany(p => p.Inputs.Take(1))));
        }
        return plans;
    }

    /// <summary>The bundle file name of an address key: the key with its codes kept readable.</summary>
    public string BundleName(string key) =>
        _settings.BundleNames.TryGetValue(key, out var name) ? name : key.Replace('=', '_') + ContentLayout.BundleExtension;

    private BundlePlan AssetPlan(string assetPath, string file, string prefix, int changeType)
    {
        var key = ResLoaderMgr.GetConvertAddressName(assetPath);
        var assetName = prefix + assetPath;
        // The source file must stay first in the list, as BuildOne takes the first input as the
        // source to name when something fails.
        var inputs = new List<string> { file };
        inputs.AddRange(AssetImporter.Companions(file));
        // This applies to each file under a root of this change type, prefab or not. One edited
        // .mat under any asset root therefore builds all of that root's bundles again.
        if (changeType == 1)
        {
            // The description reads the models and materials it names; any change to one builds it again.
            inputs.AddRange(ContentLayout.AssetRoots.Select(r => Path.Combine(_source, r.Folder)).Where(Directory.Exists)
                .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
                .Where(f => Path.GetExtension(f) is ".mat" or ".glb" or ".gltf" or ".bin").Order(StringComparer.Ordinal));
        }
        var plan = new BundlePlan(key, BundleName(key), inputs, BundlePlan.Writer((writer, refs) =>
        {
            if (changeType == 1 && file.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase))
            {
                StrippedTemplate.Import(file, assetPath, prefix, writer, refs, SourceFile);
            }
            else
            {
                AssetImporter.Import(file, assetName, writer, refs);
            }
        })) { ChangeType = changeType };
        if (assetPath.EndsWith(ResLoaderMgr.SCENE_EXTENSION, StringComparison.OrdinalIgnoreCase))
        {
            plan.FileType = 1;
        }
        plan.Provides.Add((assetPath, assetName));
        return plan;
    }

    /// <summary>The source file of an asset path, under any asset root or in the settings' extra assets.</summary>
    private string? SourceFile(string assetPath)
    {
        // An asset path does not say which root it belongs to. The settings' extra assets are
        // asked first, then the roots in their listed order, and the first match wins; null means
        // that none has it.
        if (_settings.Assets.TryGetValue(assetPath, out var extra))
        {
            return Path.GetFullPath(Path.Combine(_source, extra));
        }
        foreach (var (folder, _, _) in ContentLayout.AssetRoots)
        {
            var file = Path.Combine(_source, folder, assetPath);
            if (File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }

    /// <summary>A table source (JSON, CSV or XML) as the FlexBuffers document the client reads, through the client's converters.</summary>
    private static byte[] ConfigTable(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".csv" => SourceFileException.Read(file, () => CsvToFlexBufferConverter.Convert(File.ReadAllText(file))),
        ".xml" => SourceFileException.Read(file, () => XmlToFlexBufferConverter.Convert(File.ReadAllText(file))),
        _ => SourceFileException.JsonTable(file, reader => JsonToFlexBufferConverter.Convert(reader, FlexBuffer.AllShared)),
    };

    private BundlePlan LabelPlan(string key, string folder, string pattern, string assetFolder, string extension, Func<string, byte[]> payload)
    {
        var root = Path.Combine(_source, folder);
        // Only the "*.*" pattern is narrowed to the table formats, as the other patterns already
        // name one extension. A missing folder gives a bundle without entries, not an error.
        var files = Directory.Exists(root)
            ? Directory.EnumerateFiles(root, pattern).Where(f => pattern != "*.*" || Path.GetExtension(f) is ".json" or ".csv" or ".xml").Order(StringComparer.Ordinal).ToList()
            : [];
        // The file name is looked up with the key in lower case, while the plan keeps the key as
        // given: "msgConfig" becomes "msgconfig.bundle" unless BundleNames has another name for
        // "msgconfig".
        var plan = new BundlePlan(key, BundleName(key.ToLowerInvariant()), files, BundlePlan.Writer((writer, _) =>
        {
            foreach (var file in files)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                writer.Add("Assets/Res/" + assetFolder + name + extension, name, AssetKind.Text, payload(file), deflate: true);
            }
        }));
        // The paths are given while planning, long before the writer above runs, and must be
        // formed just as it forms its asset names, or the catalog would point at assets the bundle
        // does not hold. For example, item.json in the config folder is found as
        // "Config/item.bytes" and stored as "Assets/Res/Config/item.bytes".
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            plan.Provides.Add((assetFolder + name + extension, "Assets/Res/" + assetFolder + name + extension));
        }
        return plan;
    }

    private BundlePlan ShaderPlan()
    {
        var root = Path.Combine(_source, ContentLayout.ShaderFolder);
        var files = Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Where(f => Path.GetExtension(f) is ".shader" or ".shadervariants").Order(StringComparer.Ordinal).ToList()
            : [];
        // Included files are inputs but get no entry of their own in the bundle. Listing them
        // makes an edit to an include build the shaders again.
        var inputs = files.Concat(files.Where(f => f.EndsWith(".shader", StringComparison.Ordinal)).SelectMany(ShaderSource.Includes)).ToList();
        var plan = new BundlePlan("shader", BundleName("shader"), inputs, BundlePlan.Writer((writer, refs) =>
        {
            foreach (var file in files)
            {
                AssetImporter.Import(file, "Assets/Res/Shader/" + Path.GetRelativePath(root, file).Replace('\\', '/'), writer, refs);
            }
        }));
        foreach (var file in files)
        {
            var path = "Shader/" + Path.GetRelativePath(root, file).Replace('\\', '/');
            plan.Provides.Add((path, "Assets/Res/" + path));
        }
        return plan;
    }

    /// <summary>
    /// Covers the stamp, the key, the planned name, and the path and bytes of each input in list
    /// order, so a renamed input counts as a change. Paths are taken relative to the source root,
    /// so moving the source and output folders together keeps the hashes. An input that cannot be
    /// read throws and ends the build.
    /// </summary>
    private string InputHash(BundlePlan plan)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(FormatStamp + "\n" + plan.Key + "\n" + plan.Name + "\n"));
        foreach (var input in plan.Inputs)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(_source, input).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(input));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    private ManifestEntry BuildOne(BundlePlan plan, AssetCatalog catalog, string hash, ManifestEntry? previous)
    {
        var refs = new ReferenceScope(catalog, plan.Name, plan.Inputs.FirstOrDefault() ?? plan.Key);
        byte[] bytes;
        try
        {
            // A script package sets plan.Name during this call, so the output paths and the entry
            // must read the name only after it.
            bytes = plan.Build(plan, catalog, refs);
        }
        catch (Exception e) when (SourceFileException.IsReadError(e))
        {
            throw SourceFileException.For(refs.Source, e);
        }
        // Several bundles finish at once on different threads; the lock on _warnings guards both
        // lists.
        lock (_warnings)
        {
            _warnings.AddRange(refs.Warnings);
            _errors.AddRange(refs.Errors);
        }
        var md5 = Md5(bytes);
        // Unchanged bytes keep the version they were first published under, even if the inputs
        // changed. With a cached version of 7 and the settings at 9, a bundle with the same MD5
        // stays at 7 and its server copy belongs in the folder "Res/7"; a new MD5 gives 9.
        var ver = previous is not null && string.Equals(previous.Md5, md5, StringComparison.OrdinalIgnoreCase) ? previous.Ver : _settings.ResVersion;
        WriteIfChanged(Path.Combine(ContentLayout.PackageBundles(_out), plan.Name), bytes);
        WriteIfChanged(Path.Combine(ContentLayout.ServerRes(_out, ver), plan.Name), bytes);
        return new ManifestEntry
        {
            Key = plan.Key,
            Name = plan.Name,
            DependNames = refs.Depends.ToList(),
            Md5 = md5,
            Ver = ver,
            Size = bytes.Length,
            ChangeType = plan.ChangeType,
            // A bundle built with faults is built again next time, so its errors are told again.
            InputHash = refs.Errors.Count == 0 ? hash : string.Empty,
            Lookups = refs.Lookups.ToList(),
        };
    }

    private static Dictionary<string, int> AssignIds(List<ManifestEntry> entries)
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        var id = 1;
        // Ids count from 1 in name order, so "b.bundle" and "a.bundle" get 2 and 1. A new bundle
        // can shift the ids after it, so an id means something only within the manifests of one
        // build.
        foreach (var e in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            e.Id = id;
            ids[e.Name] = id++;
        }
        foreach (var e in entries)
        {
            var missing = e.DependNames.FirstOrDefault(n => !ids.ContainsKey(n));
            if (missing is not null)
            {
                throw new InvalidDataException(e.Name + " depends on " + missing + ", which is not built");
            }
        }
        return ids;
    }

    private void WriteManifests(List<ManifestEntry> entries, Dictionary<string, int> ids)
    {
        var ver = _settings.ResVersion;
        var ordered = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        var full = ManifestWriter.Write(ordered, ids, Patches);
        // The initial manifest is a selection from the full one and uses the ids given to the
        // whole set, so a bundle has the same id in both. Patches is read at this point; a caller
        // has to fill it before Build.
        var init = ManifestWriter.Write(ordered.Where(ManifestWriter.InInitial), ids, Patches);
        foreach (var folder in new[] { ContentLayout.ServerVersion(_out), ContentLayout.PackageBundles(_out) })
        {
            WriteIfChanged(Path.Combine(folder, ContentLayout.FullManifestName(ver)), full);
            WriteIfChanged(Path.Combine(folder, ContentLayout.InitManifestName(ver)), init);
        }
    }

    private void SignManifests()
    {
        // A key path in the settings is relative to the source root. Signing works on the manifest
        // files on disk, so it must follow WriteManifests, and any later change to those bytes
        // would break the signatures.
        var keyPath = string.IsNullOrEmpty(_settings.SigningKey) ? ManifestSigner.DefaultKeyPath : Path.GetFullPath(Path.Combine(_source, _settings.SigningKey));
        using var signer = ManifestSigner.Open(keyPath);
        var ver = _settings.ResVersion;
        foreach (var folder in new[] { ContentLayout.ServerVersion(_out), ContentLayout.PackageBundles(_out) })
        {
            signer.Sign(Path.Combine(folder, ContentLayout.FullManifestName(ver)));
            signer.Sign(Path.Combine(folder, ContentLayout.InitManifestName(ver)));
        }
        signer.WritePublicKey(Path.Combine(_out, ContentLayout.PackageOut));
    }

    private void WritePackageFiles(List<ManifestEntry> entries)
    {
        var package = ContentLayout.PackageBundles(_out);
        var record = new StringBuilder();
        foreach (var e in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            // ContentVerifier reads these lines back by splitting at the comma and accepts just
            // two parts, so the form "name,md5" has to stay the same on both sides.
            record.Append(e.Name).Append(',').Append(e.Md5).Append('\n');
        }
        WriteIfChanged(Path.Combine(package, ContentLayout.RecordFile), Encoding.UTF8.GetBytes(record.ToString()));
        var publish = JsonSerializer.Serialize(new { catalogName = string.Empty, date = _settings.Date, appVersion = _settings.AppVersion, resVersion = _settings.ResVersion });
        WriteIfChanged(Path.Combine(package, ContentLayout.PublishFile), Encoding.UTF8.GetBytes(publish));
    }

    private void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }
        // Adds and replaces files but deletes none: a file taken out of the source stays in the
        // output.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            WriteIfChanged(Path.Combine(to, Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
        }
    }

    /// <summary>Bundles of earlier builds that no source gives any more leave the package folder.</summary>
    private static void RemoveStale(string package, List<ManifestEntry> entries)
    {
        if (!Directory.Exists(package))
        {
            return;
        }
        var keep = entries.Select(e => Path.GetFullPath(Path.Combine(package, e.Name))).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories))
        {
            // Only bundles and script packages may be deleted, since the manifests, record.txt and
            // publish.txt share this folder. A script package has no fixed name: when its index
            // length changes, it gets a new file name and the old one has to go.
            var isBundle = file.EndsWith(ContentLayout.BundleExtension, StringComparison.Ordinal)
                || ContentLayout.LuaPackages.Any(k => Path.GetFileName(file).StartsWith(k + "_", StringComparison.Ordinal));
            if (isBundle && !keep.Contains(Path.GetFullPath(file)))
            {
                File.Delete(file);
            }
        }
    }

    private static bool FileMatches(string path, ManifestEntry entry)
    {
        // The cheap checks come first, so a missing file or one of another size is never read and
        // hashed.
        var info = new FileInfo(path);
        return info.Exists && info.Length == entry.Size && string.Equals(Md5(File.ReadAllBytes(path)), entry.Md5, StringComparison.OrdinalIgnoreCase);
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        // Equal files are left alone and keep their time stamps. The lengths are compared first,
        // which avoids reading a file that must differ.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
