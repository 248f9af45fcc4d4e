namespace Kelvarn.Effect;

/// <summary>The UI bloom of a model view's camera, as the scripts switch it.</summary>
public interface IUIBloomEffect
{
    int iterations { get; set; }

    float blurSpread { get; set; }

    float luminanceThreshold { get; set; }

    bool Enabled { get; set; }
}
