/*
 * Runs the content builder over the sample sources and reads its output back from disk through the
 * manifests, the record file, the bundle reader and the verifier. Tests that only read share the
 * build under BuiltContent.Root and must leave it unchanged. Tests that alter sources or output
 * take a private copy, build into a sibling folder ending in "-out", and delete both in a finally
 * block. Most manifest checks go through Manifest, which unpacks one manifest, and then Resources,
 * which walks its entries. The last two tests open a script package and a stripped prefab bundle
 * byte by byte or entry by entry.
 */
using System.IO.Compression;
using System.Text;
using FlexBuffers;
using Kelvarn.ContentTool;
using Kelvarn.Engine.Content;

namespace Kelvarn.Client.Tests.Content;

public class ContentToolTests
{
    /// <summary>
    /// The manifest is stored compressed, so its bytes are unpacked before they are parsed as
    /// FlexBuffers. It is read from the server version folder, not from the package folder that
    /// holds the bundles.
    /// </summary>
    private static FlxValue Manifest(string root, string name) =>
        FlxValue.FromBytes(CommonHelper.DecompressBytes(File.ReadAllBytes(Path.Combine(ContentLayout.ServerVersion(root), name))));

    /// <summary>
    /// Walks the vector lazily, so each enumeration reads it again; callers that need the entries
    /// more than once turn them into a list or dictionary first.
    /// </summary>
    private static IEnumerable<FlxValue> Resources(FlxValue manifest)
    {
        var v = manifest["resources"].AsVector;
        for (var i = 0; i < v.Length; i++)
        {
            yield return v[i];
        }
    }

    [Fact]
    public void The_build_verifies_and_its_record_lists_every_bundle_with_its_md5()
    {
        Assert.Empty(ContentVerifier.Verify(BuiltContent.Root));
        // Each record line is split at its commas, with the bundle name first and the md5 second.
        // ToDictionary throws on a repeated name, so a bundle recorded twice fails here.
        var record = File.ReadAllLines(BuiltContent.Bundle(ContentLayout.RecordFile)).Select(l => l.Split(',')).ToDictionary(p => p[0], p => p[1]);
        var listed = Resources(Manifest(BuiltContent.Root, ContentLayout.FullManifestName(1))).Select(e => e["name"].AsString!).ToList();
        // Both sides are sorted by ordinal, so file order does not matter, but a name missing from
        // or extra in either list does.
        Assert.Equal(listed.Order(StringComparer.Ordinal), record.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, md5) in record)
        {
            // The hash is computed afresh from the packaged bundle. For the server folder of
            // version 1 the next check asks only that a file of that name exists, not that its
            // bytes match.
            Assert.Equal(ContentBuilder.Md5(File.ReadAllBytes(BuiltContent.Bundle(name))), md5);
            Assert.True(File.Exists(Path.Combine(ContentLayout.ServerRes(BuiltContent.Root, 1), name)), name);
        }
    }

    [Fact]
    public void Every_sample_asset_path_is_listed_under_the_clients_key()
    {
        // Building the dictionary also proves the keys unique, since two entries with one key
        // would throw.
        var keys = Resources(Manifest(BuiltContent.Root, ContentLayout.FullManifestName(1))).ToDictionary(e => e["key"].AsString!, e => e["name"].AsString!);
        // The font is put in by hand, so its address is checked whatever the folder walk below
        // turns up.
        var paths = new List<string> { "UI/Font/WRYH.ttf" };
        foreach (var (folder, _, _) in ContentLayout.AssetRoots)
        {
            var root = Path.Combine(TestContent.Root, folder);
            if (Directory.Exists(root))
            {
                // Companion files are dropped because they are not expected to have a key of their
                // own. Backslashes become slashes so that a path gives the same address on each
                // platform.
                paths.AddRange(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                    .Where(f => !Kelvarn.ContentTool.Importers.AssetImporter.IsCompanion(f))
                    .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')));
            }
        }
        // These two known files guard the loop below, which would pass without checking any sample
        // file if the walk found nothing.
        Assert.Contains("CharacterSet/characters.txt", paths);
        Assert.Contains("Levels/test_01.scene", paths);
        foreach (var path in paths)
        {
            // The key is worked out by the client's own address conversion. A change to either the
            // builder's key rule or the client's breaks this check unless the other follows.
            Assert.True(keys.ContainsKey(ResLoaderMgr.GetConvertAddressName(path)), path + " -> " + ResLoaderMgr.GetConvertAddressName(path));
        }
        Assert.Equal("res_ui_assets_ui_font.bundle", keys["ui/font/wryh=u"]);
        foreach (var key in ManifestWriter.BaseBundleKeys)
        {
            Assert.Contains(key, keys.Keys);
        }
    }

    [Fact]
    public void Manifest_entries_carry_every_field_and_their_dependencies_by_id()
    {
        var full = Resources(Manifest(BuiltContent.Root, ContentLayout.FullManifestName(1))).ToList();
        // Dependencies are stored as ids, so this map is needed to turn them back into names. A
        // duplicate id would throw here.
        var byId = full.ToDictionary(e => e["id"].AsInt, e => e["name"].AsString!);
        foreach (var e in full)
        {
            foreach (var key in new[] { "key", "name", "id", "depends", "md5", "fileType", "ver", "size", "downSortArr", "changeType" })
            {
                // Only presence is tested: a field holding zero or an empty list still passes.
                Assert.True(e.AsMap.KeyIndex(key) >= 0, e["name"].AsString + " lacks " + key);
            }
            // The size field must equal the byte length of the bundle file as packaged.
            Assert.Equal(new FileInfo(BuiltContent.Bundle(e["name"].AsString!)).Length, e["size"].AsLong);
        }
        var loading = full.Single(e => e["key"].AsString == "loading/loading=o");
        var depends = loading["depends"].AsVector;
        // Each dependency id is looked up in byId, so an id that belongs to no entry throws when
        // it is reached instead of being passed over.
        Assert.Contains("newtexture/ui/bigimage/loadingdefault_a.bundle", Enumerable.Range(0, depends.Length).Select(i => byId[depends[i].AsInt]));
        Assert.Equal(1, full.Single(e => e["key"].AsString == "prefab/props/crate=o")["changeType"].AsInt);
        Assert.Equal(1, full.Single(e => e["key"].AsString == "levels/test_01=i")["fileType"].AsInt);
        // The init manifest is a selection from the full one: scripts and the font are in it,
        // while the level stays out and is listed in the full manifest only.
        var init = Resources(Manifest(BuiltContent.Root, ContentLayout.InitManifestName(1))).Select(e => e["key"].AsString).ToList();
        Assert.Contains("lua_init", init);
        Assert.Contains("ui/font/wryh=u", init);
        Assert.DoesNotContain("levels/test_01=i", init);
    }

    [Fact]
    public void A_second_build_rebuilds_nothing_and_a_changed_source_rebuilds_its_bundle_only()
    {
        // The test edits source files, so it must not touch the shared samples.
        var source = BuiltContent.CopyOfSources();
        var output = source + "-out";
        try
        {
            var first = new ContentBuilder(source, output).Build();
            // The output folder starts out empty, so nothing can be reused and the two counts
            // agree.
            Assert.Equal(first.Bundles, first.Built);
            // The write time is kept to show that an idle build leaves the manifest file alone,
            // which a count of zero built bundles alone would not prove.
            var stamp = File.GetLastWriteTimeUtc(Path.Combine(ContentLayout.ServerVersion(output), ContentLayout.FullManifestName(1)));
            var second = new ContentBuilder(source, output).Build();
            Assert.Equal(0, second.Built);
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(ContentLayout.ServerVersion(output), ContentLayout.FullManifestName(1))));
            Assert.Contains("0 built", second.Summary, StringComparison.Ordinal);

            // One added character changes a single source, so exactly one bundle may be rebuilt.
            // The verifier then confirms that the other, reused bundles still fit the newly
            // written output.
            File.AppendAllText(Path.Combine(source, "Res", "CharacterSet", "characters.txt"), "新");
            var third = new ContentBuilder(source, output).Build();
            Assert.Equal(1, third.Built);
            Assert.Empty(ContentVerifier.Verify(output));

            // A new table joins the existing config bundle, so adding a file still costs one
            // rebuild. The entry is then looked up by its object name, which is the file name
            // without its extension.
            File.WriteAllText(Path.Combine(source, "config", "extra.csv"), "id,name\n1,axe\n");
            var fourth = new ContentBuilder(source, output).Build();
            Assert.Equal(1, fourth.Built);
            var config = BundleReader.TryRead(File.ReadAllBytes(Path.Combine(ContentLayout.PackageBundles(output), "config.bundle")), out _)!;
            var extra = config.Entries.Single(e => e.ObjectName == "extra");
            // The CSV text must have been converted: its payload parses as a FlexBuffers value
            // that is not null.
            Assert.False(FlxValue.FromBytes(config.Payload(extra)).IsNull);
        }
        finally
        {
            Directory.Delete(source, true);
            Directory.Delete(output, true);
        }
    }

    [Fact]
    public void A_broken_source_names_itself_and_an_unknown_reference_is_a_warning()
    {
        var source = BuiltContent.CopyOfSources();
        var output = source + "-out";
        try
        {
            // The prefab is well formed and only its sprite path leads nowhere, so this build must
            // finish and report the path as a warning.
            File.WriteAllText(Path.Combine(source, "Res", "Msg", "ref.prefab"), "{\"name\": \"r\", \"components\": [{\"type\": \"Image\", \"fields\": {\"Sprite\": {\"asset\": \"No/such.png\"}}}]}");
            var report = new ContentBuilder(source, output).Build();
            Assert.Contains(report.Warnings, w => w.Contains("No/such.png", StringComparison.Ordinal));

            File.WriteAllText(Path.Combine(source, "Res", "Msg", "broken.prefab"), "{ \"name\": ");
            var e = Assert.Throws<SourceFileException>(() => new ContentBuilder(source, output).Build());
            Assert.Contains("broken.prefab", e.Message, StringComparison.Ordinal);
            Assert.Equal(Path.Combine(source, "Res", "Msg", "broken.prefab"), e.File);
            Assert.Equal(1, e.Line);
        }
        finally
        {
            Directory.Delete(source, true);
            // A build that fails may leave no output folder, and deleting a missing folder throws,
            // which would hide the failure that ended the test.
            if (Directory.Exists(output))
            {
                Directory.Delete(output, true);
            }
        }
    }

    [Fact]
    public void A_malformed_model_or_an_image_the_client_cannot_decode_is_an_error_line_and_the_rest_builds()
    {
        var source = BuiltContent.CopyOfSources();
        var output = source + "-out";
        try
        {
            var models = Path.Combine(source, "Res", "Models");
            // The JSON is valid, but POSITION points at accessor 7 and the file declares no
            // accessors, so the fault shows only when the model is read.
            File.WriteAllText(Path.Combine(models, "broken.gltf"), "{ \"asset\": { \"version\": \"2.0\" }, \"meshes\": [ { \"primitives\": [ { \"attributes\": { \"POSITION\": 7 } } ] } ] }");
            // An uncompressed true-colour TGA header: a format the client has no decoder for.
            File.WriteAllBytes(Path.Combine(source, "Res", "Texture", "old.tga"), [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 32, 8, 1, 2, 3, 4]);

            var report = new ContentBuilder(source, output).Build();

            Assert.Contains(report.Errors, e => e.Contains("broken.gltf", StringComparison.Ordinal) && e.Contains("left out", StringComparison.Ordinal));
            Assert.Contains(report.Errors, e => e.Contains("old.tga", StringComparison.Ordinal) && e.Contains("PNG", StringComparison.Ordinal));
            Assert.Equal(2, report.Errors.Count);
            // A refused source still counts towards Bundles: the total is that of the shared build
            // plus the two files added here.
            Assert.Equal(BuiltContent.Report.Bundles + 2, report.Bundles);
        }
        finally
        {
            Directory.Delete(source, true);
            if (Directory.Exists(output))
            {
                Directory.Delete(output, true);
            }
        }
    }

    [Fact]
    public void A_clip_of_an_absurd_length_or_an_unknown_wrap_is_an_error_line_and_the_rest_builds()
    {
        var source = BuiltContent.CopyOfSources();
        var output = source + "-out";
        try
        {
            var anims = Path.Combine(source, "Res", "Anim");
            // Both clips are valid JSON and wrong only in a value, so they must be turned away by
            // the importer's own checks. The second error has to quote the wrap name it did not
            // know.
            File.WriteAllText(Path.Combine(anims, "forever.anim"), "{\"length\": 1e9, \"curves\": []}");
            File.WriteAllText(Path.Combine(anims, "sideways.anim"), "{\"length\": 1, \"wrap\": \"Sideways\", \"curves\": []}");

            var report = new ContentBuilder(source, output).Build();

            Assert.Contains(report.Errors, e => e.Contains("forever.anim", StringComparison.Ordinal) && e.Contains("left out", StringComparison.Ordinal));
            Assert.Contains(report.Errors, e => e.Contains("sideways.anim", StringComparison.Ordinal) && e.Contains("\"Sideways\"", StringComparison.Ordinal));
            Assert.Equal(BuiltContent.Report.Bundles + 2, report.Bundles);
            // Told again by the next build, not hidden by its cache.
            Assert.Equal(2, new ContentBuilder(source, output).Build().Errors.Count);
        }
        finally
        {
            Directory.Delete(source, true);
            if (Directory.Exists(output))
            {
                Directory.Delete(output, true);
            }
        }
    }

    [Fact]
    public void Verify_finds_a_damaged_bundle()
    {
        var source = BuiltContent.CopyOfSources();
        var output = source + "-out";
        try
        {
            new ContentBuilder(source, output).Build();
            var file = Path.Combine(ContentLayout.PackageBundles(output), "config.bundle");
            var bytes = File.ReadAllBytes(file);
            // Flipping one bit of the last byte keeps the file's length, so the damage cannot be
            // found by comparing sizes.
            bytes[^1] ^= 0x40;
            File.WriteAllBytes(file, bytes);
            Assert.Contains(ContentVerifier.Verify(output), p => p.Contains("config.bundle", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(source, true);
            Directory.Delete(output, true);
        }
    }

    [Fact]
    public void A_script_package_unpacks_by_its_index_length()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kv-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "main.lua"), "print('a')");
        File.WriteAllText(Path.Combine(folder, "sub", "util.lua"), "return 1");
        try
        {
            // The schema lies in the same folder as the scripts but is handed over separately. It
            // must come out under ScriptSchema and add no entry of its own to the index.
            File.WriteAllText(Path.Combine(folder, "echo.sproto"), "echo 1 {}");
            var (name, bytes) = LuaPackageWriter.Write("lua_init", folder, Path.Combine(folder, "echo.sproto"));
            // The digits after the last underscore of the name give the length of the packed
            // index. With "x_120.ext" the underscore is at 1, so the cut starts at 2 and "x_120"
            // yields 120. The position is found in the full name but used on the one without
            // folder and extension, so the name must have no folder part.
            var n = int.Parse(Path.GetFileNameWithoutExtension(name)[(name.LastIndexOf('_') + 1)..]);
            // The stream is limited to the first n bytes because the scripts follow directly as
            // further gzip streams, and GZipStream would read on into them.
            using var gzip = new GZipStream(new MemoryStream(bytes, 0, n), CompressionMode.Decompress);
            var index = new StreamReader(gzip).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')).ToList();
            // Entries are module keys, each a gzip stream of its script.
            Assert.Equal(new[] { "ScriptSchema", "main", "sub_util" }, index.Select(l => l[0]));
            // Scripts have no offsets of their own: each starts where the one before it ends. With
            // n = 120 and lengths 40 and 30 they occupy 120 to 160 and 160 to 190, and the offset
            // must finish exactly at the end of the package.
            var at = n;
            var scripts = new Dictionary<string, string>();
            foreach (var line in index)
            {
                var length = int.Parse(line[1]);
                scripts[line[0]] = Encoding.UTF8.GetString(CommonHelper.DecompressBytes(bytes[at..(at + length)]));
                at += length;
            }
            Assert.Equal(bytes.Length, at);
            // The file sub/util.lua is found as sub_util: the folder separator turns into an
            // underscore and the extension is dropped.
            Assert.Equal("return 1", scripts["sub_util"]);
            Assert.Contains("echo 1 {}", scripts["ScriptSchema"]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_stripped_template_carries_its_description_and_the_mesh_it_names()
    {
        var reader = BundleReader.TryRead(File.ReadAllBytes(BuiltContent.Bundle("prefab/props/crate_o.bundle")), out _)!;
        Assert.Equal("Assets/ResChange/Prefab/Props/crate.prefab", reader.Entries[0].AssetName);
        // The description sits in a folder named after the prefab, next to the prefab itself.
        var description = reader.Entries.Single(e => e.AssetName == "Assets/ResChange/Prefab/Props/crate/crate_config.bytes");
        var root = FlxValue.FromBytes(reader.Payload(description)).AsVector;
        Assert.Equal(1, root.Length);
        var meshPath = root[0]["meshPath"].AsString!;
        // The mesh path is stored without its Assets/ResChange/ prefix, so the prefix is put back
        // before searching. The mesh must be in this same bundle and be marked as a mesh.
        Assert.Contains(reader.Entries, e => e.AssetName == "Assets/ResChange/" + meshPath && e.Kind == AssetKind.Mesh);
        var mat = root[0]["matInfos"][0];
        Assert.Equal("Kelvarn/Lit", mat["shaderName"].AsString);
        Assert.Equal(2000, mat["renderQueue"].AsInt);
        Assert.Equal("Texture/Props/crate.png", mat["textureKeyValues"][0]["texturePath"].AsString);
        Assert.Equal(1f, mat["textureKeyValues"][0]["z"].AsFloat);
        var graph = GraphCodec.Read(reader.Open(reader.Entries[0]), singleRoot: true);
        Assert.Contains(graph.Nodes[0].Components, c => c.TypeName == "AssetPathCollect");
        // The first child must hold no Mesh or Materials field, because the description read above
        // names them by path instead.
        Assert.DoesNotContain(graph.Nodes[1].Components.SelectMany(c => c.Fields), f => f.Key is "Mesh" or "Materials");
    }
}
