using System.Collections;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Keeps the device's battery level, refreshed from the platform every 180 s.</summary>
public class ToolManager : KvSingleton<ToolManager>
{
    // The Java side and its current activity (Android only); none elsewhere.
    private IJavaBridge? mBridge;
    private object? mAndroidJO;
    private int mBatteryLevel = 100;

    /// <summary>Battery level in percent; safe to read from any thread.</summary>
    public int batteryLevel => Volatile.Read(ref mBatteryLevel);

    protected override void Init()
    {
        base.Init();
        if (Application.Platform == RuntimePlatform.Android)
        {
            mBridge = PlatformSettings.JavaBridge;
            mAndroidJO = mBridge?.GetCurrentActivity();
        }
        ScheduleRepeating(UpdataBattery, 5f, 180f);
    }

    public void UpdataBattery()
    {
        if (Application.Platform == RuntimePlatform.Android)
        {
            KvCoroutine.Execute(GetAndroidBattery());
        }
        else if (Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            KvCoroutine.Execute(GetIosBattery());
        }
    }

    public IEnumerator GetAndroidBattery()
    {
        var level = mBridge != null && mAndroidJO != null
            ? Convert.ToInt32(mBridge.Call(mAndroidJO, "getBattleLevel"), System.Globalization.CultureInfo.InvariantCulture)
            : 100;
        Interlocked.Exchange(ref mBatteryLevel, level);
        yield return null;
    }

    public IEnumerator GetIosBattery()
    {
        var level = (int)Math.Round(SystemAgent.GetBatteryLevel() * 100.0, MidpointRounding.ToEven);
        Interlocked.Exchange(ref mBatteryLevel, level);
        yield return null;
    }
}
