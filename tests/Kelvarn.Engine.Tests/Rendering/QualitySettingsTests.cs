/*
 * Checks which quality settings act at once and which are kept for the next start. Two hosts run
 * one after the other on the same data folder, so what the second reads must have been saved by
 * the first.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Rendering;

public class QualitySettingsTests
{
    [Fact]
    public void The_level_lod_and_vsync_apply_now_and_anti_aliasing_is_carried_to_the_next_start()
    {
        var root = Directory.CreateTempSubdirectory("kv-quality").FullName;
        try
        {
            using (var host = new HeadlessHost(new HeadlessHostOptions { DataRoot = root }))
            {
                Assert.Equal(0, QualitySettings.AntiAliasing);
                QualitySettings.SetQualityLevel(2, false);
                QualitySettings.GlobalMaximumLod = 300;
                QualitySettings.VSyncCount = 5;
                QualitySettings.AntiAliasing = 4;
                Assert.Equal(2, QualitySettings.QualityLevel);
                Assert.Equal(300, Shader.GlobalMaximumLod);
                // A count of 5 is not accepted and reads back as 0.
                Assert.Equal(0, QualitySettings.VSyncCount);
                Assert.Equal(4, QualitySettings.AntiAliasing);
                Preferences.Save();
            }
            using (var host = new HeadlessHost(new HeadlessHostOptions { DataRoot = root }))
            {
                Assert.Equal(4, QualitySettings.StoredAntiAliasing());
                // A sample count of 3 is turned into 0, and that replaces the stored 4 as well.
                QualitySettings.AntiAliasing = 3;
                Assert.Equal(0, QualitySettings.AntiAliasing);
                Assert.Equal(0, QualitySettings.StoredAntiAliasing());
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
