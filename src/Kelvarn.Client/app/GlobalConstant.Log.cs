namespace Kelvarn.Game;

public static partial class GlobalConstant
{
    /// <summary>Built-in crash-report app ids of the Android build, by region code.</summary>
    public static readonly IReadOnlyDictionary<string, string> CRASH_APPIDS_ANDROID = new Dictionary<string, string>
    {
        ["CN"] = "3f1a2b7c9d",
        ["TW"] = "8e4d0c6a21",
        ["VN"] = "5b9f3e7d04",
        ["HG"] = "c27a8e1f6b",
        ["EN"] = "0d6c4b9a83",
    };

    /// <summary>Built-in crash-report app ids of the iOS build, by region code.</summary>
    public static readonly IReadOnlyDictionary<string, string> CRASH_APPIDS_IOS = new Dictionary<string, string>
    {
        ["CN"] = "9a2e5c8f17",
        ["TW"] = "4f7b1d3e6c",
        ["VN"] = "e18c6a0b52",
        ["HG"] = "7d3f9b2c4a",
        ["EN"] = "2b5e8d1f9c",
    };
}
