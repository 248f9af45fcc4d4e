using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Kelvarn.Engine;

/// <summary>
/// Decodes a video file through the external decoder program: its pictures as raw RGBA frames read from a pipe on a
/// worker thread (a few frames ahead, so the main thread never waits), its sound as one block of PCM. The program
/// is started with an argument list, never through a shell, so a file name cannot become a command.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int FramesAhead = 6;

    private readonly BlockingCollection<byte[]> _frames = new(FramesAhead);
    private readonly ConcurrentBag<byte[]> _free = new();
    private readonly Process _process;
    private readonly Thread _reader;
    private readonly int _frameBytes;
    private volatile bool _stopping;

    private VideoDecoder(Process process, int width, int height)
    {
        _process = process;
        _frameBytes = width * height * 4;
        _reader = new Thread(Read) { IsBackground = true, Name = "video decoder" };
        _reader.Start();
    }

    /// <summary>True once the decoder has sent its last frame and every frame was taken.</summary>
    public bool Finished => _frames.IsCompleted;

    /// <summary>Starts decoding <paramref name="path"/> from the picture at <paramref name="startSeconds"/>; null when the program cannot run.</summary>
    public static VideoDecoder? Start(string program, string path, double startSeconds, int width, int height)
    {
        var process = Run(program, "-v", "error", "-nostdin", "-ss", startSeconds.ToString("0.######", CultureInfo.InvariantCulture), "-i", path,
            "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", width + "x" + height, "-");
        return process is null ? null : new VideoDecoder(process, width, height);
    }

    /// <summary>The next decoded frame (rows from the top, RGBA) if one is ready; hand it back with <see cref="Return"/>.</summary>
    public bool TryTake(out byte[] frame) => _frames.TryTake(out frame!);

    /// <summary>Waits up to <paramref name="milliseconds"/> for the next frame.</summary>
    public bool TryTake(out byte[] frame, int milliseconds) => _frames.TryTake(out frame!, milliseconds);

    public void Return(byte[] frame) => _free.Add(frame);

    /// <summary>The clip's size, frame rate, length and whether it has sound, read by the probe program; null when it cannot tell.</summary>
    public static VideoInfo? Probe(string probeProgram, string path)
    {
        using var process = Run(probeProgram, "-v", "error", "-show_entries", "stream=codec_type,width,height,r_frame_rate:format=duration",
            "-of", "default=noprint_wrappers=1", path);
        if (process is null)
        {
            return null;
        }
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10000) || process.ExitCode != 0)
        {
            return null;
        }
        int width = 0, height = 0;
        double rate = 0, length = 0;
        var audio = false;
        var video = false;
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = line.IndexOf('=');
            if (eq < 0)
            {
                continue;
            }
            var key = line[..eq];
            var value = line[(eq + 1)..];
            switch (key)
            {
                case "codec_type":
                    audio |= value == "audio";
                    video |= value == "video";
                    break;
                case "width" when width == 0:
                    int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out width);
                    break;
                case "height" when height == 0:
                    int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out height);
                    break;
                case "r_frame_rate" when rate == 0 && value != "0/0":
                    rate = Ratio(value);
                    break;
                case "duration":
                    double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out length);
                    break;
            }
        }
        return video && width > 0 && height > 0 && rate > 0 ? new VideoInfo(width, height, rate, length, audio) : null;
    }

    /// <summary>The clip's sound as interleaved stereo floats at 44100 Hz; null when it has none or it cannot be read.</summary>
    public static float[]? DecodeAudio(string program, string path)
    {
        using var process = Run(program, "-v", "error", "-nostdin", "-i", path, "-vn", "-f", "f32le", "-ac", "2", "-ar", "44100", "-");
        if (process is null)
        {
            return null;
        }
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        if (process.ExitCode != 0 || bytes.Length < 8)
        {
            return null;
        }
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, samples.Length * 4);
        return samples;
    }

    public void Dispose()
    {
        _stopping = true;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }
        while (_frames.TryTake(out _))
        {
        }
        _reader.Join(2000);
        _process.Dispose();
        _frames.Dispose();
    }

    private void Read()
    {
        var stream = _process.StandardOutput.BaseStream;
        try
        {
            while (!_stopping)
            {
                if (!_free.TryTake(out var frame))
                {
                    frame = new byte[_frameBytes];
                }
                var filled = 0;
                while (filled < _frameBytes)
                {
                    var n = stream.Read(frame, filled, _frameBytes - filled);
                    if (n <= 0)
                    {
                        return;
                    }
                    filled += n;
                }
                _frames.Add(frame);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped while reading.
        }
        finally
        {
            try
            {
                _frames.CompleteAdding();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private static Process? Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            return Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FileNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static double Ratio(string value)
    {
        var slash = value.IndexOf('/');
        if (slash < 0)
        {
            return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain) ? plain : 0;
        }
        return double.TryParse(value[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(value[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0 ? a / b : 0;
    }
}

/// <summary>What the probe tells of a video file.</summary>
internal readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Length, bool HasAudio);
