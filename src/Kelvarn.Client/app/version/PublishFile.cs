/*
 * Plain data holder; strings start empty and numbers at 0, so an unfilled record holds no nulls.
 */
namespace Kelvarn.Game;

/// <summary>The package publish record "publish.txt".</summary>
public sealed class PublishFile
{
    public string catalogName { get; set; } = string.Empty;

    public string date { get; set; } = string.Empty;

    public int appVersion { get; set; }

    public int resVersion { get; set; }
}
