using System.Globalization;

namespace Kelvarn.Engine.Hosting;

/// <summary>Settings of the window host.</summary>
public sealed class RaylibHostOptions : EngineHostOptions
{
    public string Title { get; set; } = "Kelvarn";

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool Resizable { get; set; } = true;

    /// <summary>Stop after this many frames; 0 runs until the window closes or the application quits.</summary>
    public int MaxFrames { get; set; }

    /// <summary>Run frames as fast as they come, whatever frame rate the application asks for (for measuring).</summary>
    public bool FrameRateCapLifted { get; set; }

    /// <summary>Save the last frame as a PNG file here; null saves nothing.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Reads "--frames N" and "--screenshot FILE" (also as "--frames=N", "--screenshot=FILE"); every other argument is
    /// left for the application's command line. Returns false with a message for a bad value.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out RaylibHostOptions options, out List<string> rest, out string? error)
    {
        options = new RaylibHostOptions();
        rest = new List<string>();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? value = null;
            string name = arg;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name != "--frames" && name != "--screenshot")
            {
                rest.Add(arg);
                continue;
            }
            if (value == null)
            {
                if (i + 1 >= args.Count)
                {
                    error = name + " needs a value";
                    return false;
                }
                value = args[++i];
            }
            if (name == "--frames")
            {
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                {
                    error = "--frames needs a positive whole number, not \"" + value + "\"";
                    return false;
                }
                options.MaxFrames = frames;
            }
            else
            {
                if (value.Length == 0)
                {
                    error = "--screenshot needs a file name";
                    return false;
                }
                options.ScreenshotPath = value;
            }
        }
        return true;
    }
}
