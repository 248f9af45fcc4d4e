/*
 * Checks that the static Preferences store keeps typed values, falls back to defaults, saves
 * deletions and recovers from a broken file, and that the device id belongs to the root folder. A
 * test imitates a restart by calling Application.Configure again with the same folder, after which
 * values are expected to come from the saved file. Changes that should outlive this step are
 * therefore saved first.
 */
namespace Kelvarn.Engine.Tests.App;

public class PreferencesTests
{
    [Fact]
    public void TypedValuesSurviveSaveAndReload()
    {
        using var root = new TempRoot();
        Preferences.SetInt("sd_version_xx", 42);
        Preferences.SetFloat("volume", 0.25f);
        // NaN, quotes and non-ASCII letters are values a text format can easily lose, which makes
        // them a stricter test than plain numbers.
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetString("name", "勇者 \"one\"");
        Preferences.Save();

        Application.Configure(new ApplicationOptions { RootFolder = root.Folder });
        Assert.Equal(42, Preferences.GetInt("sd_version_xx"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        Assert.Equal("勇者 \"one\"", Preferences.GetString("name"));
        Assert.True(Preferences.HasKey("name"));
    }

    [Fact]
    public void DefaultsForMissingKeysAndForOtherTypes()
    {
        using var root = new TempRoot();
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Assert.Equal("", Preferences.GetString("missing"));
        Preferences.SetString("s", "text");
        // A value of another type is treated like a missing key: the caller's default comes back,
        // with no conversion and no exception.
        Assert.Equal(-1, Preferences.GetInt("s", -1));
        Assert.Equal(2f, Preferences.GetFloat("s", 2f));
        // A key holds one value of one type, so the integer replaces the string and GetString then
        // falls back to "d".
        Preferences.SetInt("s", 5);
        Assert.Equal(5, Preferences.GetInt("s"));
        Assert.Equal("d", Preferences.GetString("s", "d"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreSaved()
    {
        using var root = new TempRoot();
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        // Both keys are saved before the deletion, so DeleteKey has to remove something that is
        // already in the file.
        Preferences.Save();
        Preferences.DeleteKey("a");
        Preferences.Save();
        Application.Configure(new ApplicationOptions { RootFolder = root.Folder });
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));
        Preferences.DeleteAll();
        Preferences.Save();
        Application.Configure(new ApplicationOptions { RootFolder = root.Folder });
        Assert.False(Preferences.HasKey("b"));
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndLogged()
    {
        using var root = new TempRoot();
        // The broken text is in place before the first value is read, so the GetInt below is the
        // call that meets it.
        System.IO.File.WriteAllText(Preferences.FilePath, "{ not json");
        var errors = new List<string>();
        void Log(string text, string stack, LogType type)
        {
            if (type == LogType.Error)
            {
                errors.Add(text);
            }
        }
        EngineLog.MessageLogged += Log;
        try
        {
            Assert.Equal(3, Preferences.GetInt("x", 3));
        }
        finally
        {
            EngineLog.MessageLogged -= Log;
        }
        // One error is expected, and the unreadable text must survive under the ".bad" name so
        // that its content is not lost by the next save.
        Assert.Single(errors);
        Assert.Equal("{ not json", System.IO.File.ReadAllText(Preferences.FilePath + ".bad"));
        // The store must stay usable after the failure: a new value is saved and read back as
        // usual.
        Preferences.SetInt("x", 4);
        Preferences.Save();
        Application.Configure(new ApplicationOptions { RootFolder = root.Folder });
        Assert.Equal(4, Preferences.GetInt("x"));
    }

    [Fact]
    public void DeviceIdIsStablePerInstallAndSurvivesDeleteAll()
    {
        using var root = new TempRoot();
        var id = SystemInfo.DeviceUniqueIdentifier;
        // The id is 32 lower-case hexadecimal digits without dashes.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Preferences.DeleteAll();
        Application.Configure(new ApplicationOptions { RootFolder = root.Folder });
        Assert.Equal(id, SystemInfo.DeviceUniqueIdentifier);
        // A second root counts as another install and so gets another id. Using declarations are
        // disposed in reverse order, so this root goes before the first one.
        using var other = new TempRoot();
        Assert.NotEqual(id, SystemInfo.DeviceUniqueIdentifier);
        Assert.True(SystemInfo.ProcessorCount > 0);
        Assert.True(SystemInfo.SystemMemorySize > 0);
        Assert.False(string.IsNullOrEmpty(SystemInfo.OperatingSystem));
        Assert.False(string.IsNullOrEmpty(SystemInfo.DeviceModel));
    }
}
