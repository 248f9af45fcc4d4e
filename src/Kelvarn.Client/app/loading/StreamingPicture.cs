using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Pictures shipped as plain files in the streaming assets (the launch and loading backgrounds).</summary>
public static class StreamingPicture
{
    public const string LaunchPath = "LaunchUI/bg_launch.jpg";
    public const string LoadingBgPath = "loadingBg.jpg";

    /// <summary>A sprite of the whole picture with its pivot in the middle; null when the file is missing or no image.</summary>
    public static Sprite? Load(string relative)
    {
        var path = Application.StreamingAssetsPath + "/" + relative;
        if (!File.Exists(path))
        {
            LogHelper.Warning("picture not in the streaming assets: " + relative);
            return null;
        }

        var texture = Texture2D.LoadFromFile(path);
        return texture == null ? null : Sprite.Create(texture);
    }

    /// <summary>Shows the sprite untinted on the image.</summary>
    public static void Show(Image image, Sprite sprite)
    {
        image.Sprite = sprite;
        image.Color = Color.White;
    }
}
