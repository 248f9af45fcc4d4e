namespace Kelvarn.Engine;

/// <summary>Sets the scale factor of the canvas on its object from the screen size and a design resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public static readonly Vector2 DesignResolution = new(1136f, 640f);

    private CanvasScaler()
    {
    }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = DesignResolution;

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; values between blend on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The factor this scaler gives for a screen size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor;
        }
        var reference = ReferenceResolution;
        if (reference.x <= 0f || reference.y <= 0f || screenWidth <= 0f || screenHeight <= 0f)
        {
            return 1f;
        }
        var sx = screenWidth / reference.x;
        var sy = screenHeight / reference.y;
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink:
                return MathF.Max(sx, sy);
            default:
                var match = EngineMath.Clamp01(MatchWidthOrHeight);
                var log = EngineMath.Lerp(MathF.Log2(sx), MathF.Log2(sy), match);
                return MathF.Pow(2f, log);
        }
    }

    internal void Apply(Canvas canvas) => canvas.ScaleFactor = ComputeScale(Screen.Width, Screen.Height);
}
