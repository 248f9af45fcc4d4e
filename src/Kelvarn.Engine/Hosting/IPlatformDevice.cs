namespace Kelvarn.Engine.Hosting;

/// <summary>What a host's window gives the engine: the screen size and the input of each frame.</summary>
internal interface IPlatformDevice
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Dots per inch; 0 when unknown.</summary>
    float Dpi { get; }

    bool FullScreen { get; }

    /// <summary>Fills the frame's input (called once at frame start, on a cleared frame).</summary>
    void Poll(InputFrame frame);

    /// <summary>Asks for a new window size; the screen reports it from the next frame on.</summary>
    void SetResolution(int width, int height, bool fullScreen);
}
