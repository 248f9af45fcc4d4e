/*
 * Draws the same still scene over and over and times each pass of the loop from one EndDrawing to
 * the next. Frames count only after three seconds of warm-up, and the loop ends when the measured
 * time is over or the window is closed. The times are then sorted to pick the two figures. The
 * exit code is 0, or 1 when no frame was measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Kelvarn.LeanReference;

/// <summary>
/// The yardstick of the session benchmark: a plain window loop that draws more than the session does (500 spheres,
/// 600 billboards, 100 numbers over a ground plane) without a frame cap, and prints its median and 95th-percentile
/// frame time over the measured seconds after a warm-up ("reference: ...").
/// </summary>
public static class Program
{
    private const int Models = 500;
    private const int Billboards = 600;
    private const int Numbers = 100;

    public static int Main(string[] args)
    {
        // The first argument is the measured time in seconds, with a point as decimal sign in any
        // locale; a missing or unreadable one gives 20.
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 20.0;
        const double warm = 3.0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "reference");
        Raylib.SetTargetFPS(0);
        var camera = new Camera3D(new Vector3(0f, 18f, -26f), new Vector3(0f, 0f, 4f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var plane = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(60f, 60f, 1, 1));
        var sphere = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(0.5f, 16, 16));
        var image = Raylib.GenImageChecked(128, 64, 16, 16, Color.Red, Color.Gold);
        var texture = Raylib.LoadTextureFromImage(image);
        // The texture has its own copy of the pixels by now.
        Raylib.UnloadImage(image);
        // A 64 by 16 cut of the texture, the same 4:1 shape as the 1 by 0.25 billboards, so it is
        // not stretched.
        var source = new Rectangle(0f, 0f, 64f, 16f);
        var positions = new Vector3[Models];
        for (var i = 0; i < Models; i++)
        {
            // Rows of 25, by integer division: i = 30 is column 5 of row 1, at x = -7, z = -6.8.
            positions[i] = new Vector3(i % 25 - 12f, 0.5f, i / 25 * 1.2f - 8f);
        }

        var boards = new Vector3[Billboards];
        for (var i = 0; i < Billboards; i++)
        {
            boards[i] = new Vector3(i % 30 - 15f, 1.6f, i / 30 * 1.1f - 8f);
        }

        var texts = new string[Numbers];
        for (var i = 0; i < Numbers; i++)
        {
            // Gives 100 for i = 0 up to 991 for i = 99, always three digits. The strings are made
            // once so that the loop does not format text.
            texts[i] = (100 + i * 9 % 900).ToString(CultureInfo.InvariantCulture);
        }

        var frames = new List<double>(1 << 16);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(plane, Vector3.Zero, 1f, Color.DarkGreen);
            for (var i = 0; i < Models; i++)
            {
                Raylib.DrawModel(sphere, positions[i], 1f, Color.Maroon);
            }

            for (var i = 0; i < Billboards; i++)
            {
                Raylib.DrawBillboardRec(camera, texture, source, boards[i], new Vector2(1f, 0.25f), Color.White);
            }

            Raylib.EndMode3D();
            for (var i = 0; i < Numbers; i++)
            {
                // Screen pixels, 20 to a line: i = 25 lands at x = 320, y = 70.
                Raylib.DrawText(texts[i], 20 + i % 20 * 60, 40 + i / 20 * 30, 20, Color.White);
            }

            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalMilliseconds;
            if (now / 1000.0 > warm)
            {
                frames.Add(now - last);
            }

            // Updated during the warm-up too, so the first counted frame does not include the
            // warm-up's time.
            last = now;
            if (now / 1000.0 > warm + seconds)
            {
                break;
            }
        }

        // Textures and models belong to the window's graphics context, so they are unloaded before
        // it closes.
        Raylib.UnloadTexture(texture);
        Raylib.UnloadModel(sphere);
        Raylib.UnloadModel(plane);
        Raylib.CloseWindow();
        if (frames.Count == 0)
        {
            Console.Error.WriteLine("reference: no frame measured");
            return 1;
        }

        frames.Sort();
        // Indexes into the sorted times: 1000 frames give places 500 and 950. An even count takes
        // the upper of the two middle values.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "reference: {0} frames, frame time median {1:0.00} ms, 95th percentile {2:0.00} ms",
            frames.Count, frames[frames.Count / 2], frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.95))]));
        return 0;
    }
}
