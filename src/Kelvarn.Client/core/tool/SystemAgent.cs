namespace Kelvarn;

/// <summary>Answers in place of the iOS native side, which is not connected.</summary>
public static class SystemAgent
{
    public static float GetBatteryLevel() => 1.0f;

    public static string GetIDFA() => "0";
}
