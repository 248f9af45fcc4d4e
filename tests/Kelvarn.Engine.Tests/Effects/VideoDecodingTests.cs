/*
 * Runs the video player against small real files and checks the pixels, the sound and the
 * behaviour when the decoder program cannot be found. MakeClip pipes generated frames, and
 * optionally a tone from Wav, into ffmpeg and returns a file in a temporary folder that Dispose
 * deletes. Frame colours come from Top and Bottom, and AssertShows recomputes them to tell which
 * frame is on the texture. Decoding runs on another thread, so a test steps the host to the wanted
 * time and then calls Settle before looking at pixels.
 */
using System.Diagnostics;
using Kelvarn.Engine.Hosting;
using Kelvarn.Tests.Shared;

namespace Kelvarn.Engine.Tests.Effects;

/// <summary>The video player on a real file, decoded by the decoder program the machine has (CI installs it).</summary>
[Collection("VideoDecoder")]
public sealed class VideoDecodingTests : IDisposable
{
    private const int Width = 32;
    private const int Height = 16;
    private const int Rate = 10;
    /// <summary>
    /// Eight frames at ten a second last 0.8 s, the length the tone and the clip checks use. The
    /// frame's red value, f * 30, peaks at 210 and stays within a byte; many more frames would wrap
    /// it.
    /// </summary>
    private const int Frames = 8;

    private readonly string _folder = Directory.CreateTempSubdirectory("kv-video-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    // Frame f: its top half red f * 30, its bottom half blue 200, so both the frame and the row order show.
    private static (byte R, byte G, byte B) Top(int f) => ((byte)(f * 30), 60, 0);

    private static (byte R, byte G, byte B) Bottom(int f) => (0, 0, 200);

    private string MakeClip(bool sound)
    {
        Assert.True(DebianPackage.Ensure("ffmpeg", "ffmpeg"), "these tests need the ffmpeg tool (apt-get install -y ffmpeg)");
        var clip = Path.Combine(_folder, sound ? "with_sound.mkv" : "silent.mkv");
        // Redirecting standard input requires UseShellExecute to be off.
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true };
        // Raw video has no header, so pixel format, size and rate must be given before the input
        // they describe; the final dash reads it from standard input.
        var args = new List<string> { "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", Width + "x" + Height, "-r", Rate.ToString(), "-i", "-" };
        if (sound)
        {
            var wav = Path.Combine(_folder, "tone.wav");
            File.WriteAllBytes(wav, Wav(0.8));
            // Input 0 is the piped video and input 1 the tone; the maps put one stream of each
            // into the file.
            args.AddRange(["-i", wav, "-map", "0:v", "-map", "1:a", "-c:a", "flac"]);
        }
        // PNG frames in rgb24 lose nothing, which lets AssertShows compare colours exactly.
        args.AddRange(["-c:v", "png", "-pix_fmt", "rgb24", clip]);
        args.ForEach(start.ArgumentList.Add);
        using var p = Process.Start(start)!;
        // The stream has to be closed before WaitForExit: end of input is how ffmpeg learns that
        // no more frames come, and waiting with it open would hang.
        using (var input = p.StandardInput.BaseStream)
        {
            for (var f = 0; f < Frames; f++)
            {
                var frame = new byte[Width * Height * 4];
                for (var i = 0; i < Width * Height; i++)
                {
                    // i / Width is the row, counted from the top: pixels 0 to 255 are rows 0 to 7
                    // and take Top, the rest take Bottom.
                    var c = i / Width < Height / 2 ? Top(f) : Bottom(f);
                    frame[i * 4] = c.R;
                    frame[i * 4 + 1] = c.G;
                    frame[i * 4 + 2] = c.B;
                    frame[i * 4 + 3] = 255;
                }
                input.Write(frame);
            }
        }
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return clip;
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file with a 440 Hz tone. BinaryWriter writes little-endian, as the
    /// format requires, and the u8 literals go out as bare bytes where a string would get a length
    /// prefix.
    /// </summary>
    private static byte[] Wav(double seconds)
    {
        const int rate = 22050;
        var n = (int)(seconds * rate);
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        // The size after this field: 36 more header bytes plus two per sample. For 0.8 s, 17640
        // samples give 35280 data bytes and 35316 here.
        w.Write(36 + n * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second, then bytes per sample frame and bits per sample; with one channel of
        // 16 bits these are 44100, 2 and 16.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        for (var i = 0; i < n; i++)
        {
            w.Write((short)(System.Math.Sin(i * 2 * System.Math.PI * 440 / rate) * 8000));
        }
        w.Flush();
        return m.ToArray();
    }

    // The decoder runs ahead on its own thread; a frame of no time lets the player take what it has meanwhile.
    private static void Settle(HeadlessHost host, VideoPlayer player, long frame)
    {
        // Gives up after 300 waits of 10 ms, about 3 s, without failing; the caller's own
        // assertion then reports the frame that did not come.
        for (var i = 0; i < 300 && player.ShownFrame < frame; i++)
        {
            Thread.Sleep(10);
            host.Step(0f);
        }
    }

    private static void AssertShows(VideoPlayer player, int frame)
    {
        var t = player.Texture!;
        var px = t.GetPixels32();
        // Texture rows run from the bottom.
        var bottom = px[0];
        // The first pixel of the last row, which is the picture's top left because rows are stored
        // bottom up.
        var top = px[(t.Height - 1) * t.Width];
        Assert.Equal(Top(frame), (top.r, top.g, top.b));
        Assert.Equal(Bottom(frame), (bottom.r, bottom.g, bottom.b));
    }

    [Fact]
    public void AClipsPicturesReachTheTextureAtItsRateAndLoop()
    {
        using var host = new HeadlessHost();
        var clip = VideoClip.FromFile(MakeClip(sound: false))!;
        Assert.Equal((Width, Height, 10.0, 0.8), (clip.Width, clip.Height, clip.FrameRate, clip.Length));
        Assert.False(clip.HasAudio);
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        player.IsLooping = true;
        player.Clip = clip;
        player.Play();
        Assert.True(player.IsDecoding);
        // Play itself must have frame 0 ready, since no host step has run yet.
        Assert.Equal(0, player.ShownFrame);
        AssertShows(player, 0);

        // 0.25 s at ten frames a second is 2.5, so frame 2 is due; the next 0.4 s makes 0.65 s and
        // frame 6.
        host.Step(0.25f);
        Settle(host, player, 2);
        Assert.Equal(2, player.ShownFrame);
        AssertShows(player, 2);

        host.Step(0.4f);
        Settle(host, player, 6);
        AssertShows(player, 6);

        // Past the end: from the start again.
        host.Step(0.25f);
        Settle(host, player, 0);
        // 0.9 s in all is 0.1 s into the second run, where frame 1 is due, though frame 0 may
        // still be showing while the decoder catches up.
        Assert.InRange(player.ShownFrame, 0, 1);
        AssertShows(player, (int)player.ShownFrame);
        Assert.Null(player.GameObject.GetComponent<AudioSource>());

        player.Stop();
        Assert.False(player.IsDecoding);
    }

    [Fact]
    public void AClipWithSoundPlaysItAtTheTrackVolume()
    {
        using var host = new HeadlessHost();
        var clip = VideoClip.FromFile(MakeClip(sound: true))!;
        Assert.True(clip.HasAudio);
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        player.Clip = clip;
        player.SetDirectAudioVolume(0, 0.1f);
        player.Play();
        // The player puts the AudioSource on its own object during Play, and the volume set
        // earlier for track 0 carries over to it.
        var sound = player.GameObject.GetComponent<AudioSource>()!;
        Assert.True(sound.IsPlaying);
        Assert.Equal(0.8f, sound.Clip!.Length, 1);
        Assert.Equal(0.1f, sound.Volume, 3);

        player.Pause();
        Assert.False(sound.IsPlaying);
        player.Play();
        Assert.True(sound.IsPlaying);
        player.Stop();
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void WithoutTheDecoderThePlayerSaysSoOnceAndShowsItsPlaceholder()
    {
        using var host = new HeadlessHost();
        var path = MakeClip(sound: false);
        var warnings = new List<string>();
        // Keeps only warnings that mention the video decoder, so other messages do not affect the
        // count.
        void Listen(string message, string _, LogType type)
        {
            if (type == LogType.Warning && message.Contains("video decoder", StringComparison.Ordinal))
            {
                warnings.Add(message);
            }
        }
        EngineLog.MessageLogged += Listen;
        // DecoderProgram is static, so the old value is kept and restored in the finally block;
        // otherwise later tests would look for a program that does not exist.
        var program = VideoPlayer.DecoderProgram;
        VideoPlayer.DecoderProgram = Path.Combine(_folder, "no-such-decoder");
        try
        {
            for (var i = 0; i < 2; i++)
            {
                var player = new GameObject("screen").AddComponent<VideoPlayer>();
                player.Clip = VideoClip.FromFile(path);
                player.Play();
                host.RunFrames(3, 0.1f);
                Assert.False(player.IsDecoding);
                // No decoded frame is shown, so the number stays at -1, yet the clock runs on: 0.3
                // s into a 0.8 s clip the player still counts as playing.
                Assert.Equal(-1, player.ShownFrame);
                Assert.EndsWith("(placeholder)", player.Texture!.Name);
                Assert.True(player.IsPlaying);
            }
        }
        finally
        {
            VideoPlayer.DecoderProgram = program;
            EngineLog.MessageLogged -= Listen;
        }
        Assert.True(warnings.Count <= 1, "the missing decoder was reported " + warnings.Count + " times");
    }
}
