/*
 * Gives a test its own root folder by configuring the static Application, and moves Application to
 * a shared idle folder before deleting the test's one. Since that state is global, a newer
 * TempRoot takes over from one that is still open.
 */
namespace Kelvarn.Engine.Tests.App;

/// <summary>Points the application at a fresh temporary root for one test and removes it afterwards.</summary>
internal sealed class TempRoot : IDisposable
{
    public TempRoot(RuntimePlatform? platform = null, string[]? commandLine = null)
    {
        // The GUID keeps roots apart when runs overlap or an earlier folder was left behind.
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kelvarn-app-" + Guid.NewGuid().ToString("N"));
        Application.Configure(new ApplicationOptions { RootFolder = Folder, Platform = platform, CommandLine = commandLine });
    }

    public string Folder { get; }

    public void Dispose()
    {
        // This comes before the deletion, so Application no longer points at the folder being
        // removed.
        Application.Configure(new ApplicationOptions { RootFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kelvarn-app-idle") });
        try
        {
            // An IOException, such as a file in use or a missing folder, is ignored so that
            // cleaning up cannot fail a test.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
