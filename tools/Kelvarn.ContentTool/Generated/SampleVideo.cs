using System.Diagnostics;
using System.Text;
using Kelvarn.ContentTool.Importers;

namespace Kelvarn.ContentTool.Generated;

/// <summary>
/// The sample video clip: pictures drawn in code (a bar sweeping over a gradient, a different picture each frame)
/// with a tone, encoded by the external encoder program into the package's streaming assets. Its pictures are stored
/// losslessly, so a decoded frame is the drawn one. Without the encoder the clip is left out, with a warning.
/// </summary>
public static class SampleVideo
{
    public const string FileName = "Video/sample_clip.mkv";
    public const int Width = 160;
    public const int Height = 90;
    public const int FrameRate = 25;
    public const int Frames = 50;

    /// <summary>The encoder program, a name on the path or a file.</summary>
    public static string Program { get; set; } = "ffmpeg";

    /// <summary>Writes the clip under <paramref name="streamingOut"/>; a warning text when it could not be made, else null.</summary>
    public static string? Write(string streamingOut, string scratch)
    {
        var target = Path.Combine(streamingOut, FileName);
        Directory.CreateDirectory(scratch);
        var tone = Path.Combine(scratch, "sample_clip_tone.wav");
        File.WriteAllBytes(tone, ToneSynth.Render(Encoding.UTF8.GetBytes(
            "{\"seconds\": 2, \"rate\": 44100, \"parts\": [{\"wave\": \"sine\", \"frequency\": 330, \"to\": 660, \"volume\": 0.3}]}")));
        var encoded = Path.Combine(scratch, "sample_clip.mkv");
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in new[]
                 {
                     "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", Width + "x" + Height, "-r", FrameRate.ToString(), "-i", "-",
                     "-i", tone, "-map", "0:v", "-map", "1:a", "-c:v", "png", "-pix_fmt", "rgb24", "-c:a", "flac",
                     "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1", encoded,
                 })
        {
            start.ArgumentList.Add(a);
        }
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FileNotFoundException)
        {
            process = null;
        }
        if (process is null)
        {
            return "no video encoder (\"" + Program + "\" not found): the sample video clip " + FileName + " is left out";
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            using (var input = process.StandardInput.BaseStream)
            {
                for (var f = 0; f < Frames; f++)
                {
                    input.Write(Picture(f));
                }
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                return "the video encoder failed (exit " + process.ExitCode + "): " + errors.Result.Trim() + "; the sample video clip is left out";
            }
        }
        var bytes = File.ReadAllBytes(encoded);
        if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        return null;
    }

    /// <summary>Frame <paramref name="f"/> as RGBA rows from the top.</summary>
    public static byte[] Picture(int f)
    {
        var pixels = new byte[Width * Height * 4];
        var bar = f * (Width - 16) / (Frames - 1);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                var inBar = x >= bar && x < bar + 16;
                pixels[i] = inBar ? (byte)255 : (byte)(x * 255 / Width);
                pixels[i + 1] = inBar ? (byte)220 : (byte)(y * 255 / Height);
                pixels[i + 2] = inBar ? (byte)40 : (byte)(f * 255 / Frames);
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }
}
