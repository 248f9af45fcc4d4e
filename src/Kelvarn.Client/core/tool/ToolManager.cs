using System.Collections;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Keeps the device's battery level, refreshed from the platform every 180 s.</summary>
public class ToolManager : KvSingleton<ToolManager>
{
    /// <summary>The current activity of the engine's Java player class (Android only); none elsewhere.</summary>
    public static Func<IJavaObject?>? currentActivityProvider;

    private IJavaObject? mAndroidJO;
    private int mBatteryLevel = 100;

    /// <summary>Battery level in percent; safe to read from any thread.</summary>
    public int batteryLevel => Volatile.Read(ref mBatteryLevel);

    protected override void Init()
    {
        base.Init();
        if (Application.Platform == RuntimePlatform.Android)
        {
            mAndroidJO = currentActivityProvider?.Invoke();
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
        var level = mAndroidJO != null ? mAndroidJO.CallInt("getBattleLevel") : 100;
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
