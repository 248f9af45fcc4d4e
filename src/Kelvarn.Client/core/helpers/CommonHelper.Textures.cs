using System.Text.RegularExpressions;
using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>The sprite's rectangle as fractions of its texture: (x-min, y-min, width, height).</summary>
    public static Vector4 GetSpriteUVRect(Sprite sprite)
    {
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        var rect = sprite.Rect;
        return new Vector4(rect.x / w, rect.y / h, rect.width / w, rect.height / h);
    }

    /// <summary>
    /// A texture decoded from a local image file; null when the file does not exist, or when its bytes are no
    /// image (the decoder logs why).
    /// </summary>
    public static Texture2D? ReadTextureFile(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            return null;
        }
        var bytes = System.IO.File.ReadAllBytes(path);
        var texture = new Texture2D(1024, 1024);
        if (texture.LoadImage(bytes))
        {
            return texture;
        }
        EngineObject.Destroy(texture);
        return null;
    }

    /// <summary>A sprite over a whole downloaded image, blocking until it is in; null for a local path or a failed download.</summary>
    public static Sprite? ReadSpriteFile(string url)
    {
        if (!IsUrl(url))
        {
            return null;
        }
        var result = WebRequest.FetchBlocking(url, HTTP_TIMEOUT);
        if (!result.IsSuccess)
        {
            return null;
        }
        var texture = new Texture2D(1024, 1024);
        if (!texture.LoadImage(result.Bytes))
        {
            EngineObject.Destroy(texture);
            return null;
        }
        return Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// A texture read by one engine request (a local path or a URL), named after the file without extension and
    /// white space; null when the request fails.
    /// </summary>
    public static async Task<Texture2D?> ReadTextureFileAsync(string path)
    {
        var request = WebRequest.Get(IsUrl(path) ? path : GetLocalFileWWWURL(System.IO.Path.GetFullPath(path)));
        request.Timeout = HTTP_TIMEOUT;
        try
        {
            await request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                return null;
            }
            var texture = new Texture2D(1024, 1024);
            if (!texture.LoadImage(request.Bytes))
            {
                EngineObject.Destroy(texture);
                return null;
            }
            texture.Name = Regex.Replace(GetFileName(path, false), @"\s+", string.Empty);
            return texture;
        }
        finally
        {
            request.Dispose();
        }
    }
}
