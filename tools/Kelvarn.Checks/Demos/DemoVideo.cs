using System.Globalization;
using System.Security.Cryptography;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.TestServers;

namespace Kelvarn.Checks;

/// <summary>
/// "demo video": the sample clip of the package's streaming assets played by a video player, looping, and shown by
/// the video test view in a raw image 640 x 360 in the middle of the window. Prints the picture the player holds at
/// the tenth frame and at the last ("demo-video frame N md5 X", rows from the top, RGBA), which a check compares
/// with frames decoded on their own; without the decoder it says so and shows the placeholder.
/// </summary>
public static class DemoVideo
{
    public const string ClipFile = "Video/sample_clip.mkv";

    public static int Run(RaylibHostOptions options)
    {
        using var window = new RaylibHost(options);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = DemoUi.Element("video", canvas.Transform, new Vector2(640f, 360f), Vector2.Zero).GameObject;
        screen.AddComponent<RawImage>();
        var path = Path.Combine(LocalContent.Package, ClipFile);
        var clip = VideoClip.FromFile(path);
        if (clip == null)
        {
            Console.WriteLine("demo-video: no clip at " + path);
            return 1;
        }
        var player = screen.AddComponent<VideoPlayer>();
        player.IsLooping = true;
        player.Clip = clip;
        player.Play();
        screen.AddComponent<TestVideo>();
        screen.AddComponent<EarlyReport>().Player = player;
        Console.WriteLine("demo-video file: " + path);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "demo-video clip: {0}x{1} at {2} fps, {3:0.###} s, sound {4}",
            clip.Width, clip.Height, clip.FrameRate, clip.Length, clip.HasAudio ? "yes" : "no"));
        return window.Run(() =>
        {
            Console.WriteLine("demo-video decoding: " + (player.IsDecoding ? "yes" : "no"));
            Report(player);
        });
    }

    /// <summary>Reports the picture of the tenth frame.</summary>
    private sealed class EarlyReport : Behaviour
    {
        private int _frames;

        public VideoPlayer? Player { get; set; }

        protected override void OnLateFrame()
        {
            if (++_frames == 10 && Player != null)
            {
                Report(Player);
            }
        }
    }

    /// <summary>The player's picture as a decoder writes it: rows from the top, RGBA.</summary>
    public static string Md5(Texture2D texture)
    {
        var pixels = texture.GetPixels32();
        var bytes = new byte[pixels.Length * 4];
        int w = texture.Width, h = texture.Height;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = pixels[(h - 1 - y) * w + x];
                var i = (y * w + x) * 4;
                bytes[i] = p.r;
                bytes[i + 1] = p.g;
                bytes[i + 2] = p.b;
                bytes[i + 3] = p.a;
            }
        }
        return Convert.ToHexStringLower(MD5.HashData(bytes));
    }

    private static void Report(VideoPlayer player)
    {
        if (EngineObject.Alive(player.Texture) is { } texture)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "demo-video frame {0} md5 {1}", player.ShownFrame, Md5(texture)));
        }
    }
}
