/*
 * Checks how AddressableConfig chooses its bundle folders from the build path, the platform and
 * the LOCAL_RES_PATH override.
 */
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Config.Records;

[Collection("Engine")]
public class AddressableConfigTests
{
    [Fact]
    public void FoldersFollowThePlatformAndTheLocalOverride()
    {
        // Both values are static and outlive the test, so they are saved here and put back in the
        // finally block even when an assert fails.
        var previous = (GlobalConstant.LOCAL_RES_PATH, AddressableConfig.buildPath);
        try
        {
            // An empty build path selects the default folder; assigning BundleBuildPath then
            // replaces it.
            AddressableConfig.buildPath = string.Empty;
            Assert.Equal("Bundles/Android/ResBundles", AddressableConfig.BundleBuildPath);
            AddressableConfig.BundleBuildPath = "out";
            Assert.Equal("out", AddressableConfig.BundleBuildPath);

            // While set, the override is returned as it stands; with null, the paths fall back to
            // a folder named after the platform.
            GlobalConstant.LOCAL_RES_PATH = "/bundles/here";
            Assert.Equal("/bundles/here", AddressableConfig.InnerResPath);
            Assert.Equal("/bundles/here", AddressableConfig.localPath);
            GlobalConstant.LOCAL_RES_PATH = null;
            Assert.EndsWith("/Android", AddressableConfig.InnerResPath, StringComparison.Ordinal);
            Assert.EndsWith("/Android", AddressableConfig.LocalResPath, StringComparison.Ordinal);
            Assert.Equal(AddressableConfig.updatePath, AddressableConfig.LocalResPath);
        }
        finally
        {
            (GlobalConstant.LOCAL_RES_PATH, AddressableConfig.buildPath) = previous;
        }
    }
}
