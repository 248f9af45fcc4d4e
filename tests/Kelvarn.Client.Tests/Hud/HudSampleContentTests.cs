/*
 * Builds the sample HUD content in memory and checks that its parts agree: the atlas index with
 * its pictures, the text report with the index, and the gif table with its sheet. The index bytes
 * go through both CAtlasMng.ReadData and AtlasIndexReport.Describe, so a format change has to suit
 * both.
 */
using Kelvarn.ContentTool;
using Kelvarn.ContentTool.Generated;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

[Collection("Engine")]
public class HudSampleContentTests
{
    [Fact]
    public void TheSampleIndexReadsBackWithEverySpriteInsideItsAtlasAndTheToolPrintsItsFreeSpace()
    {
        using var world = new HudWorld();
        var files = HudSamples.Files().ToDictionary(f => f.AssetPath);
        var index = files[CAtlasMng.atlasPath + CAtlasMng.IndexFileName].Bytes;

        world.Mng.ReadData(index);

        Assert.Equal((2, 31), (world.Mng.GetAllAtlasNumb(), world.Mng.GetAllSpriteNumb()));
        foreach (var sprite in world.Mng.GetAllSprite())
        {
            var atlas = world.Mng.GetAtlasByID(sprite.m_nAtlasID)!;
            // Edges may touch the atlas border but not pass it, as sampling beyond it would miss
            // the sprite's picture.
            Assert.True(sprite.outer.XMax <= atlas.texWidth && sprite.outer.YMax <= atlas.texHeight, sprite.name);
            Assert.True(files.ContainsKey(CAtlasMng.atlasPath + atlas.m_szAtlasName + ".png"));
        }
        var report = AtlasIndexReport.Describe(index);
        Assert.Contains("atlas 1 \"hud_common\" 128x64 Pixels", report);
        Assert.Contains("  sprite 1 \"bubble_frame\" outer 0,0,48,48", report);
        Assert.Contains("  free 114,52,14,12", report);

        // The animated smile's table names frames of its sheet.
        var table = UISpriteGifConfig.FromXml(files[CAtlasMng.hudSettingPath + UISpriteGifManager.TableName].Bytes)!;
        Assert.Equal(HudSamples.SmileSheet, table.gifList![0].Clip);
        Assert.Contains("\"smile_3\"", files[HudSamples.SmileSheet].Sprites!);
        // Splitting gives one piece more than there are matches, hence the minus one. The sheet
        // must name IconCount + 1 sprites.
        Assert.Equal(HudSamples.IconCount + 1, files[HudSamples.IconSheet].Sprites!.Split("\"name\"").Length - 1);
    }
}
