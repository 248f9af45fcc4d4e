namespace Kelvarn.Engine;

/// <summary>The screen (the window's drawing area) as seen this frame.</summary>
public static class Screen
{
    public static int Width => EngineWorld.Current.Input.ScreenWidth;

    public static int Height => EngineWorld.Current.Input.ScreenHeight;

    /// <summary>Dots per inch; 0 when the platform does not tell.</summary>
    public static float Dpi => EngineWorld.Current.Input.Device.Dpi;

    public static bool FullScreen => EngineWorld.Current.Input.Device.FullScreen;

    /// <summary>Asks for a new size; <see cref="Width"/>, <see cref="Height"/> and <see cref="SizeChanged"/> follow at the next frame start.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            EngineLog.LogError("Screen.SetResolution: bad size " + width + "x" + height);
            return;
        }
        EngineWorld.Current.Input.Device.SetResolution(width, height, fullScreen);
    }

    /// <summary>Raised at the start of the first frame that sees a new screen size, with the new width and height.</summary>
    public static event Action<int, int>? SizeChanged
    {
        add => EngineWorld.Current.Input.AddScreenSizeChanged(value);
        remove => EngineWorld.Current.Input.RemoveScreenSizeChanged(value);
    }
}
