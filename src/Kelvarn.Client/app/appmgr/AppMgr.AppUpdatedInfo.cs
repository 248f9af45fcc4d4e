namespace Kelvarn.Game;

public partial class AppMgr
{
    /// <summary>The app-update information of the central server's version file.</summary>
    public sealed class AppUpdatedInfo
    {
        /// <summary>The store id of the app.</summary>
        public ulong appId;

        public int appVersion;

        /// <summary>Download address by channel key.</summary>
        public readonly Dictionary<string, string> urls = new();
    }
}
