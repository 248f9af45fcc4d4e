/*
 * Drives the HUD atlas manager through packing and drawing, then turns the verdict into an exit
 * code. Run hands Check to the resource start-up as an async callback, and the two share the
 * report list and the ok flag, which are read once the window's last frame is over. Check depends
 * on its order: shaders, render texture and index first, then the dot while its atlas is unloaded,
 * then that atlas and the icons. Differs and Compare count wrong texels, where 0 is a match and -1
 * means there was nothing to compare with.
 */
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>
/// "demo hud": the HUD atlases on the sample package. The atlas index is read; a dot is packed by name into the
/// free space of the prebuilt atlas "hud_common" while that atlas is not loaded yet, then the atlas is held and
/// drawn; then 20 icons are packed by name, into a runtime atlas. The atlas textures are read back and compared
/// with the sprite sheets at the records' rectangles ("demo-hud icons: 20/20 ...", "demo-hud check: ok"), and
/// both atlases are shown on the screen.
/// </summary>
public static class DemoHud
{
    /// <summary>
    /// The dot is taken from this sheet too, so it must hold "dot" as well as "icon_00" to
    /// "icon_19".
    /// </summary>
    public const string IconSheet = "NewTexture/UI/Function/Icon/icons.png";
    public const int IconCount = 20;

    public static int Run(RaylibHostOptions options)
    {
        using var window = new RaylibHost(options);
        var report = new List<string>();
        var ok = false;
        var canvas = Canvas();
        // ok turns true only when Check runs to its end and passes. If the window closes earlier,
        // or Check throws, it is still false and the run counts as failed.
        DemoResources.Start("demo-hud", async () =>
        {
            try
            {
                ok = await Check(canvas, report);
            }
            catch (Exception e)
            {
                report.Add("demo-hud failed: " + e.Message);
            }
        });
        // The report comes after the last frame, before the window closes.
        var rc = window.Run(() =>
        {
            foreach (var line in report)
            {
                Console.WriteLine(line);
            }
            Console.WriteLine("demo-hud check: " + (ok ? "ok" : "failed"));
        });
        // A non-zero code from the window wins over the check's own result; otherwise 0 is a pass
        // and 1 a failed check.
        return rc != 0 ? rc : ok ? 0 : 1;
    }

    /// <summary>
    /// Adds one line to the report for each stage and returns false at the first stage that leaves
    /// nothing to go on with. The later comparisons don't stop it: they are all counted and
    /// reported, then judged together in the last line.
    /// </summary>
    private static async Task<bool> Check(Transform canvas, List<string> report)
    {
        // The scripts register the HUD shaders they load; here the shader bundle has just been read.
        var settings = HudSetting.Instance;
        settings.RegShader(Shader.Find(CAtlasMng.BlitShaderName));
        settings.RegShader(Shader.Find(CAtlasMng.BlitRectShaderName));
        var mng = CAtlasMng.Instance;
        mng.InitRenderTexture();
        await mng.LoadAltasData();
        report.Add(string.Format(CultureInfo.InvariantCulture, "demo-hud index: {0} atlases, {1} sprites", mng.GetAllAtlasNumb(), mng.GetAllSpriteNumb()));

        // Asking for the id by name is what packs the sprite, so this has to come before the atlas
        // is queried below.
        var dotId = await CAtlasMng.SpriteNameToID("dot", IconSheet);
        var dot = mng.GetSpriteByID(dotId);
        var common = dot is null ? null : mng.GetAtlasByID(dot.m_nAtlasID);
        if (dot is null || common is null)
        {
            report.Add("demo-hud: the dot was not packed");
            return false;
        }
        // Must be read before the query, which loads the atlas; afterwards the flag could no
        // longer show that the dot went in first.
        var packedBeforeLoad = !common.m_bLoaded;
        // Turns the query's callback into something to await. TrySetResult, unlike SetResult,
        // doesn't throw if the callback comes more than once.
        var loaded = new TaskCompletionSource();
        mng.QueryByAtlas(common, () => loaded.TrySetResult());
        await loaded.Task;

        var icons = new int[IconCount];
        for (var i = 0; i < IconCount; i++)
        {
            icons[i] = await CAtlasMng.SpriteNameToID("icon_" + i.ToString("00", CultureInfo.InvariantCulture), IconSheet);
        }
        // The atlas of the first icon stands for all of them: only its pixels are read back, so an
        // icon packed elsewhere is not counted as matching.
        var runtime = mng.GetAtlasByID(mng.GetAtlasIDBySpriteID(icons[0]));
        var runtimeTexture = runtime?.mainRenderTexture;
        var commonTexture = common.mainRenderTexture;
        if (runtime is null || runtimeTexture == null || commonTexture == null)
        {
            report.Add("demo-hud: the atlases have no render textures");
            return false;
        }
        Show(canvas, runtimeTexture, new Vector2(-260f, 0f), 600f);
        Show(canvas, commonTexture, new Vector2(330f, 120f), 384f);

        var runtimePixels = runtimeTexture.ReadPixels();
        var commonPixels = commonTexture.ReadPixels();
        if (runtimePixels == null || commonPixels == null)
        {
            report.Add("demo-hud: no pixels to read back");
            return false;
        }
        var matching = 0;
        foreach (var id in icons)
        {
            var record = mng.GetSpriteByID(id);
            // The cheap tests come first, so the sprite is loaded only for a record with an area
            // in the right atlas. A sprite that doesn't load gives -1, which is not 0 and so fails
            // the icon.
            if (record?.useArea is { } area && record.m_nAtlasID == runtime.m_nAtlasID
                && await Differs(runtimePixels, area, record.name) == 0 && OuterMatches(record, runtime))
            {
                matching++;
            }
        }
        report.Add(string.Format(CultureInfo.InvariantCulture, "demo-hud icons: {0}/{1} at their rectangles in \"{2}\"", matching, IconCount, runtime.m_szAtlasName));

        var dotWrong = await Differs(commonPixels, dot.useArea!, "dot");
        var sheet = await ResourceHelper.LoadResourceAsync<Texture2D>(CAtlasMng.atlasPath + "hud_common.png");
        var bubble = mng.GetSprite("bubble_frame");
        // The bubble frame belongs to the prebuilt sheet, so it shows that drawing the atlas
        // worked, while the dot shows that the drawing did not wipe what was packed earlier. The
        // record's y runs from the opposite edge to the pixels' y, hence the flip: with a height
        // of 1024, an outer y of 100 and height of 50 start at 1024 - 150 = 874.
        var atlasWrong = sheet == null || bubble is null ? -1 : Compare(commonPixels,
            new IntegerRectangle((int)bubble.outer.x, common.texHeight - (int)(bubble.outer.y + bubble.outer.height), (int)bubble.outer.width, (int)bubble.outer.height),
            sheet, new Rect(bubble.outer.x, sheet.Height - bubble.outer.y - bubble.outer.height, bubble.outer.width, bubble.outer.height));
        report.Add(string.Format(CultureInfo.InvariantCulture,
            "demo-hud dot: packed while \"{0}\" was {1}, after the atlas was drawn {2} texels differ; the atlas's own bubble frame: {3} texels differ",
            common.m_szAtlasName, packedBeforeLoad ? "loading" : "loaded", dotWrong, atlasWrong));
        return matching == IconCount && packedBeforeLoad && dotWrong == 0 && atlasWrong == 0;
    }

    /// <summary>
    /// The record's outer rectangle is the packed area drawn in by half a texel on each side, so an
    /// area 64 wide gives an outer width of 63 starting at x + 0.5. The comparison is exact, and y
    /// is flipped against the atlas height.
    /// </summary>
    private static bool OuterMatches(UISpriteInfo record, UITexAtlas atlas)
    {
        var a = record.useArea!;
        return record.outer == new Rect(a.x + 0.5f, atlas.texHeight - a.top + 0.5f, a.width - 1, a.height - 1);
    }

    /// <summary>How many texels of the area differ from the named sprite of the icon sheet.</summary>
    private static async Task<int> Differs(Texture2D atlas, IntegerRectangle area, string name)
    {
        var sprite = await ResourceHelper.LoadSubSpriteAsync(IconSheet, name);
        return sprite == null ? -1 : Compare(atlas, area, sprite.Texture, sprite.Rect);
    }

    /// <summary>
    /// The area sets how many texels are compared; rect gives only the starting corner in the
    /// source. A texel counts once, however many channels are off, and a channel may differ by up
    /// to 2 of 255: 100 against 102 passes, against 103 it doesn't.
    /// </summary>
    private static int Compare(Texture2D atlas, IntegerRectangle area, Texture2D source, Rect rect)
    {
        var wrong = 0;
        for (var y = 0; y < area.height; y++)
        {
            for (var x = 0; x < area.width; x++)
            {
                Color32 a = atlas.GetPixel(area.x + x, area.y + y);
                Color32 s = source.GetPixel((int)rect.x + x, (int)rect.y + y);
                if (Math.Abs(a.r - s.r) > 2 || Math.Abs(a.g - s.g) > 2 || Math.Abs(a.b - s.b) > 2 || Math.Abs(a.a - s.a) > 2)
                {
                    wrong++;
                }
            }
        }
        return wrong;
    }

    private static Transform Canvas()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.18f, 0.2f, 0.26f, 1f);
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        return go.Transform;
    }

    private static void Show(Transform canvas, RenderTexture texture, Vector2 position, float width)
    {
        // The height follows the texture's proportions: a 1024 by 512 texture shown 600 wide is
        // 300 high.
        DemoUi.Element(texture.Name, canvas, new Vector2(width, width * texture.Height / texture.Width), position).GameObject.AddComponent<RawImage>().Texture = texture;
    }
}
