/*
 * Checks the data that the debug drawing component holds for its lines, without drawing anything:
 * the corners of a box, the server path and the local path.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components;

public sealed class DebugDrawTests
{
    [Fact]
    public void A_bound_becomes_its_eight_corners_bottom_face_first()
    {
        var draw = new KvDebugDraw();
        // Centre (1, 2, 3) and size (2, 4, 6) span (0, 0, 0) to (2, 4, 6). Each face is listed
        // going round its edge, so neighbouring corners can be joined by lines.
        draw.DrawBound(new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f)));
        Assert.Equal(
            new[]
            {
                new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(2f, 0f, 6f), new Vector3(0f, 0f, 6f),
                new Vector3(0f, 4f, 0f), new Vector3(2f, 4f, 0f), new Vector3(2f, 4f, 6f), new Vector3(0f, 4f, 6f),
            },
            draw.box);
    }

    [Fact]
    public void The_server_path_is_kept_as_given_and_the_local_path_grows_until_cleaned_or_uninitialised()
    {
        var draw = new KvDebugDraw();
        Assert.Equal(KvComponent.COM_DEBUG_DRAW, draw.name);
        var path = new[] { Vector3.Zero, Vector3.One };
        draw.SetServerDrawLineData(path);
        // The component holds the caller's array itself, so a later change to the array shows in
        // serverPath.
        path[1] = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 0f, 0f), draw.serverPath[1]);

        draw.AddLocalDrawLineVert(Vector3.One);
        draw.AddLocalDrawLineVert(Vector3.Up);
        Assert.Equal(2, draw.localPath.Count);
        draw.CleanLocalDrawLine();
        Assert.Empty(draw.localPath);
        draw.AddLocalDrawLineVert(Vector3.One);
        draw.Destroy();
        Assert.Empty(draw.localPath);
    }
}
