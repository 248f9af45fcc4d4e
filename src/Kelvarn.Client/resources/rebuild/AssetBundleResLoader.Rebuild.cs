/*
 * Gives templates whose bundle is marked MESH_PREFAB their meshes, materials and textures back.
 * RevertPrefab finds the description in the bundle, and Apply matches its entries to the renderers
 * listed in AssetPathCollect purely by index. CreateMaterial shares materials by id through
 * assetDic, counting each use in refCount, and StartTexture fills their texture slots from
 * asynchronous loads. The names in use gather in one list per bundle key in assetRefDic, which the
 * texture callbacks keep filling after Apply has returned.
 */
using System.Globalization;
using FlexBuffers;
using Kelvarn.Core;
using Kelvarn.Engine;

namespace Kelvarn;

public partial class AssetBundleResLoader
{
    private const string OrigPrefix = "orig/";
    private const string AnyTextureMark = "Texture/Color.jpg";

    /// <summary>
    /// Gives a stripped template (or a copy of it) its meshes and materials back from the material description
    /// beside it in the bundle; completes when the first texture loads are done.
    /// </summary>
    public async Task RevertPrefab(string assetPath, AssetBundleInfo bundleInfo, GameObject? go, bool isAsset, Action? loadCompleteCallback)
    {
        // A dead object or a bundle of another change type ends the call here without invoking
        // loadCompleteCallback, so callers can't count on the callback for those.
        if (!EngineObject.IsAlive(go) || bundleInfo.data?.changeType != ResChangeType.MESH_PREFAB)
        {
            return;
        }
        // The list is borrowed from a pool, so it may go back only in the finally, once WhenAll
        // has finished or something threw; nothing may keep it beyond this method.
        var tasks = Kelvarn.Core.ListPool<Task>.Get();
        try
        {
            // The same key goes into the component and into assetRefDic, so the names list can be
            // found from the object. It falls back from the address key to the file name, then to
            // the asset path.
            var key = bundleInfo.data.key ?? bundleInfo.data.name ?? assetPath;
            var collect = go!.GetComponent<AssetPathCollect>();
            if (collect == null)
            {
                LogHelper.Error("stripped template without AssetPathCollect: " + assetPath);
            }
            else
            {
                collect.isAsset = isAsset;
                collect.assetPath = key;
            }
            if (!assetRefDic.TryGetValue(key, out var names))
            {
                names = new List<string>();
                assetRefDic[key] = names;
            }
            names.Clear();
            // Without the component or the description nothing is rebuilt, yet the method still
            // runs to its end and invokes the callback.
            if (collect != null && bundleInfo.GetObjectByPath(DescriptionPath(assetPath)) is TextAsset description)
            {
                Apply(bundleInfo, go, collect, FlxValue.FromBytes(description.Bytes).AsVector, tasks, names);
            }
            await Task.WhenAll(tasks);
        }
        finally
        {
            Kelvarn.Core.ListPool<Task>.Release(tasks);
        }
        // Only reverting the template itself marks the bundle; reverting a copy (isAsset false)
        // leaves the flag as it was.
        if (isAsset && !bundleInfo.isRevert)
        {
            bundleInfo.isRevert = true;
        }
        loadCompleteCallback?.Invoke();
    }

    /// <summary>"D/N.prefab" has its description at "D/N/N_config.bytes".</summary>
    public static string DescriptionPath(string assetPath)
    {
        var name = Path.GetFileNameWithoutExtension(assetPath);
        // "ui/Hero.prefab" gives "ui/Hero/Hero_config.bytes". The match is case-sensitive, and a
        // path without ".prefab" comes back unchanged.
        return assetPath.Replace(".prefab", "/" + name + "_config.bytes", StringComparison.Ordinal);
    }

    /// <summary>
    /// Entries lie in one fixed order: skinned renderers, then mesh renderers and mesh filters
    /// sharing the same range, then particle renderers. With 2 skinned, 3 mesh renderers, 3 filters
    /// and 1 particle renderer, they use entries 0-1, 2-4 and 5. Changing the order of a list in
    /// AssetPathCollect would therefore hand out the wrong materials. Each loop also stops at
    /// entries.Length, so a short description leaves the remaining renderers untouched.
    /// </summary>
    private void Apply(AssetBundleInfo bundleInfo, GameObject go, AssetPathCollect collect, FlxVector entries, List<Task> tasks, List<string> names)
    {
        // A renderer the template could not keep (an unknown kind) is skipped; the others keep their entries.
        var renderers = new SkipMissing(ResourceSeams.Renderers);
        var skinned = collect.skinMeshRenderers.Count;
        for (var i = 0; i < skinned && i < entries.Length; i++)
        {
            var entry = entries[i];
            var meshPath = entry["meshPath"].AsString ?? string.Empty;
            names.Add(meshPath);
            // An object that is not a Mesh turns into null in the cast, and that null is what gets
            // assigned.
            renderers.SetSharedMesh(collect.skinMeshRenderers[i], bundleInfo.GetObjectByPath(meshPath) as Mesh);
            renderers.SetSharedMaterials(collect.skinMeshRenderers[i], CreateMaterial(go, entry["matInfos"].AsVector, tasks, names));
        }
        for (var i = 0; i < collect.meshRenderers.Count && skinned + i < entries.Length; i++)
        {
            renderers.SetSharedMaterials(collect.meshRenderers[i], CreateMaterial(go, entries[skinned + i]["matInfos"].AsVector, tasks, names));
        }
        var filters = collect.meshFilters.Count;
        // Filters start again at the offset of the mesh renderers because one entry carries both
        // the materials of the renderer and the mesh of its filter.
        for (var i = 0; i < filters && skinned + i < entries.Length; i++)
        {
            var meshPath = entries[skinned + i]["meshPath"].AsString ?? string.Empty;
            names.Add(meshPath);
            renderers.SetSharedMesh(collect.meshFilters[i], bundleInfo.GetObjectByPath(meshPath) as Mesh);
        }
        for (var p = 0; p < collect.particleSystemRenderers.Count && skinned + filters + p < entries.Length; p++)
        {
            var renderer = collect.particleSystemRenderers[p];
            var entry = entries[skinned + filters + p];
            foreach (var matInfo in entry["matInfos"].AsVector)
            {
                var material = CreateMaterial(go, matInfo.AsMap, tasks, names);
                // A particle renderer takes its materials one by one, since the flag of each
                // decides between the trail slot and the normal one.
                if (matInfo["isTrailMat"].AsInt == 1)
                {
                    renderers.SetTrailMaterial(renderer, material);
                }
                else
                {
                    renderers.SetSharedMaterial(renderer, material);
                }
            }
            var meshPath = entry["meshPath"].AsString;
            // Unlike the loops above, an entry without a mesh path leaves the renderer's mesh
            // alone instead of assigning null.
            if (!string.IsNullOrEmpty(meshPath))
            {
                names.Add(meshPath);
                renderers.SetSharedMesh(renderer, bundleInfo.GetObjectByPath(meshPath) as Mesh);
            }
        }
    }

    /// <summary>One material per element of the vector, in order; a missing shader gives a null slot.</summary>
    public Material?[] CreateMaterial(GameObject go, FlxVector matInfos, List<Task> taskList, List<string> objList)
    {
        var materials = new Material?[matInfos.Length];
        for (var i = 0; i < matInfos.Length; i++)
        {
            materials[i] = CreateMaterial(go, matInfos[i].AsMap, taskList, objList);
        }
        return materials;
    }

    /// <summary>The shared material of the map's id, counted once more, or a new one built from the map.</summary>
    public Material? CreateMaterial(GameObject go, FlxMap matInfo, List<Task> taskList, List<string> objList)
    {
        // The id as text is the key in assetDic and in the names list; the invariant culture keeps
        // it identical whatever the regional settings.
        var key = matInfo["id"].AsInt.ToString(CultureInfo.InvariantCulture);
        var textures = matInfo["textureKeyValues"].AsVector;
        if (assetDic.TryGetValue(key, out var record))
        {
            if (record.obj is Material shared && EngineObject.IsAlive(shared))
            {
                // The count and the list move together: a material used by two slots has refCount
                // 2 and its key listed twice, so each listed name stands for one reference.
                record.refCount++;
                objList.Add(key);
                // The textures are requested again although the material already has them, so that
                // this use lists its own texture names too.
                for (var k = 0; k < textures.Length; k++)
                {
                    var path = StripTexturePath(textures[k]["texturePath"].AsString);
                    if (path.Length > 0)
                    {
                        LoadTextureByPath(path, go, textures, record, k, taskList, objList);
                    }
                }
                return shared;
            }
            // The record's material is gone. It must leave the table here, because the TryAdd
            // further down would otherwise keep the dead record and not store the new one.
            assetDic.Remove(key);
        }
        var shaderName = matInfo["shaderName"].AsString;
        var shader = string.IsNullOrEmpty(shaderName) ? null : ResLoaderMgr.Instance.GetShaderAssetByName(shaderName);
        if (shader == null)
        {
            // Nothing has been stored or listed yet, so a null result leaves no reference to give
            // back, and the next request tries the shader again.
            return null;
        }
        var material = new Material(shader);
        var keywords = matInfo["shaderKeyWords"];
        // With no keyword value the material keeps the keywords it was created with.
        if (!keywords.IsNull && keywords.ValueType != FlexBuffers.Type.Null)
        {
            material.ShaderKeywords = keywords.AsVector.Select(k => k.AsString ?? string.Empty).ToArray();
        }
        foreach (var pair in matInfo["floatKeyValues"].AsVector)
        {
            material.SetFloat(pair["key"].AsString ?? string.Empty, pair["value"].AsFloat);
        }
        foreach (var pair in matInfo["intKeyValues"].AsVector)
        {
            material.SetInt(pair["key"].AsString ?? string.Empty, pair["value"].AsInt);
        }
        foreach (var c in matInfo["colorKeyValues"].AsVector)
        {
            material.SetColor(c["key"].AsString ?? string.Empty, new Color(c["r"].AsFloat, c["g"].AsFloat, c["b"].AsFloat, c["a"].AsFloat));
        }
        foreach (var v in matInfo["vectorKeyValues"].AsVector)
        {
            material.SetVector(v["key"].AsString ?? string.Empty, new Vector4(v["x"].AsFloat, v["y"].AsFloat, v["z"].AsFloat, v["w"].AsFloat));
        }
        // Tests for the key rather than the value, so a stored 0 is applied while a missing queue
        // leaves the material's own in place.
        if (matInfo.KeyIndex("renderQueue") >= 0)
        {
            material.RenderQueue = matInfo["renderQueue"].AsInt;
        }
        // Empty paths are not skipped here as they are for a shared material: StartTexture is also
        // what sets the scale and offset of the slot.
        for (var k = 0; k < textures.Length; k++)
        {
            LoadTextureByPath(StripTexturePath(textures[k]["texturePath"].AsString), go, material, textures, k, taskList, objList);
        }
        material.Name = key;
        // A pooled record still carries the values of its last use, so all three fields are
        // written before it enters the table.
        var fresh = ssobjPool.Count > 0 ? ssobjPool.Pop() : new KvObject();
        fresh.obj = material;
        fresh.id = 0;
        fresh.refCount = 1;
        assetDic.TryAdd(key, fresh);
        objList.Add(key);
        return material;
    }

    /// <summary>Loads texture entry k onto a new material, setting its scale and offset.</summary>
    public void LoadTextureByPath(string texturePath, GameObject go, Material mat, FlxVector textureKeyValues, int k, List<Task> taskList, List<string> objList) =>
        StartTexture(texturePath, go, mat, textureKeyValues, k, true, taskList, objList);

    /// <summary>Loads texture entry k onto a shared material, leaving its scale and offset.</summary>
    public void LoadTextureByPath(string texturePath, GameObject go, FlxVector textureKeyValues, KvObject resultMat, int k, List<Task> taskList, List<string> objList)
    {
        if (resultMat.obj is Material mat)
        {
            StartTexture(texturePath, go, mat, textureKeyValues, k, false, taskList, objList);
        }
    }

    /// <summary>
    /// Tries the "orig/" copy first and falls back to the plain path. For "a/b.png" it loads
    /// "orig/a/b.png" if the manifest lists it, and "a/b.png" if that is unlisted or yields no
    /// accepted texture.
    /// </summary>
    private void StartTexture(string path, GameObject go, Material mat, FlxVector textures, int k, bool isNew, List<Task> taskList, List<string> objList)
    {
        var orig = OrigPrefix + path;
        // Paths holding the mark may yield any kind of texture; for the rest, anything but a
        // Texture2D counts as not loaded.
        var accepts = path.Contains(AnyTextureMark, StringComparison.Ordinal) ? typeof(Texture) : typeof(Texture2D);
        void OnOrig(Texture? texture)
        {
            if (!EngineObject.IsAlive(go))
            {
                // The copy went while its texture loaded: give the reference back (only when the load took one).
                if (texture != null)
                {
                    Release(orig, false);
                }
                return;
            }
            var entry = textures[k];
            var property = entry["key"].AsString ?? string.Empty;
            mat.SetTexture(property, texture);
            if (isNew)
            {
                SetScaleAndOffset(mat, property, entry);
            }
            if (texture != null)
            {
                // Listed under the prefixed name, because that is the name the reference was taken
                // under; the fallback below lists the plain one.
                objList.Add(orig);
                return;
            }
            // This load is not added to taskList: when OnOrig runs as a load callback, WhenAll may
            // already have taken its tasks. RevertPrefab can thus complete before the plain
            // texture arrives.
            _ = LoadTexture(path, accepts, plain =>
            {
                // Checked again because the object may have been destroyed during this second
                // wait.
                if (!EngineObject.IsAlive(go))
                {
                    if (plain != null)
                    {
                        Release(path, false);
                    }
                    return;
                }
                if (plain != null)
                {
                    objList.Add(path);
                }
                mat.SetTexture(property, plain);
                if (isNew)
                {
                    SetScaleAndOffset(mat, property, entry);
                }
            });
        }
        // The original-quality copy is asked for only where the manifest lists one: without it the plain texture
        // loads at once, with no warning for a bundle the content never shipped.
        if (IsResExist(ResLoaderMgr.GetConvertAddressName(orig)))
        {
            taskList.Add(LoadTexture(orig, accepts, OnOrig));
        }
        else
        {
            OnOrig(null);
        }
    }

    /// <summary>The indexed load of a texture; the result only when it is of the accepted kind.</summary>
    private Task LoadTexture(string path, System.Type accepts, Action<Texture?> done) =>
        LoadResourceAsync<Texture>(path, (texture, _, _) => done(texture != null && accepts.IsInstanceOfType(texture) ? texture : null), 0, 0);

    /// <summary>
    /// Reads the scale from z and w and the offset from x and y. A scale of 0 becomes 1 on its own
    /// axis, so z = 0 and w = 2 give (1, 2); the offset is used as stored.
    /// </summary>
    private static void SetScaleAndOffset(Material mat, string property, FlxValue entry)
    {
        var z = entry["z"].AsFloat;
        var w = entry["w"].AsFloat;
        mat.SetTextureScale(property, new Vector2(z == 0f ? 1f : z, w == 0f ? 1f : w));
        mat.SetTextureOffset(property, new Vector2(entry["x"].AsFloat, entry["y"].AsFloat));
    }

    /// <summary>
    /// Turns a project path into a load path: "Assets/ResHouse/a/b.png" becomes "a/b.png". Null
    /// gives an empty string, which callers can test by length.
    /// </summary>
    private static string StripTexturePath(string? path) =>
        (path ?? string.Empty).Replace("Assets/ResHouse/", string.Empty, StringComparison.Ordinal).Replace("Assets/Scene/", string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// Passes each call on only when the renderer is there, so Apply needs no checks of its own and
    /// its indexes stay aligned past a missing one. The arguments are evaluated first, so the
    /// materials of a skipped renderer are still created, counted and listed.
    /// </summary>
    private sealed class SkipMissing(IRendererAccess inner) : IRendererAccess
    {
        public void SetSharedMesh(Component renderer, Mesh? mesh)
        {
            if (renderer != null)
            {
                inner.SetSharedMesh(renderer, mesh);
            }
        }

        public void SetSharedMaterials(Component renderer, Material?[] materials)
        {
            if (renderer != null)
            {
                inner.SetSharedMaterials(renderer, materials);
            }
        }

        public void SetSharedMaterial(Component renderer, Material? material)
        {
            if (renderer != null)
            {
                inner.SetSharedMaterial(renderer, material);
            }
        }

        public void SetTrailMaterial(Component renderer, Material? material)
        {
            if (renderer != null)
            {
                inner.SetTrailMaterial(renderer, material);
            }
        }
    }
}
