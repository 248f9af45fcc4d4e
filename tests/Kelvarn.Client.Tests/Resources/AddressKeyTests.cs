/*
 * Checks how ResLoaderMgr turns an asset path into its address key: lower case, underscores for
 * spaces, and a short code in place of a listed extension.
 */
namespace Kelvarn.Client.Tests.Resources;

public class AddressKeyTests
{
    /// <summary>
    /// Both endings of b.png.png are replaced, but the .png inside a folder name is not. An
    /// unlisted extension such as .json stays as it is.
    /// </summary>
    [Theory]
    [InlineData("UI/Font/WRYH.ttf", "ui/font/wryh=u")]
    [InlineData("Res/My Icon.PNG", "res/my_icon=a")]
    [InlineData("Data/table.json", "data/table.json")]
    [InlineData("a/b.png.png", "a/b=a=a")]
    [InlineData("CharacterSet/characters.txt", "characterset/characters=e")]
    [InlineData("Levels/test_01.scene", "levels/test_01=i")]
    [InlineData("Movie/intro.mp4", "movie/intro=az")]
    [InlineData("folder.png/readme", "folder.png/readme")]
    [InlineData("noext", "noext")]
    [InlineData("", "")]
    public void Paths_give_their_keys(string path, string key)
    {
        Assert.Equal(key, ResLoaderMgr.GetConvertAddressName(path));
    }

    [Theory]
    [InlineData("UI/Font/WRYH.ttf")]
    [InlineData("Res/My Icon.PNG")]
    [InlineData("Prefab/UI/Loading Window.prefab")]
    [InlineData("Data/table.json")]
    public void A_key_is_its_own_key(string path)
    {
        var key = ResLoaderMgr.GetConvertAddressName(path);
        // Converting twice must change nothing, so code may pass a path or a finished key.
        Assert.Equal(key, ResLoaderMgr.GetConvertAddressName(key));
    }

    [Fact]
    public void Every_listed_extension_has_a_distinct_code()
    {
        Assert.Equal(27, ResLoaderMgr.mExtensionDic.Count);
        // If two extensions shared a code, files differing only in extension would get the same
        // key.
        Assert.Equal(27, ResLoaderMgr.mExtensionDic.Values.Distinct().Count());
    }
}
