using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// An animation clip source (".anim", JSON): {"length", "rate", "wrap", "curves": [{"path", "property", "keys": [[t, x, y, z, w]]}]};
/// null (with an error line) for a length no clip can have.
/// </summary>
public static class ClipSource
{
    public static AnimationClip? Read(byte[] json, string name, ReferenceScope refs)
    {
        using var doc = JsonValues.Parse(json);
        var e = doc.RootElement;
        var length = JsonValues.Get(e, "length") is { ValueKind: System.Text.Json.JsonValueKind.Number } l ? l.GetSingle() : 0f;
        if (!ClipChecks.LengthOk(length, name, refs))
        {
            return null;
        }
        var clip = new AnimationClip(name)
        {
            Length = length,
            FrameRate = JsonValues.Get(e, "rate") is { ValueKind: System.Text.Json.JsonValueKind.Number } r ? r.GetSingle() : 30f,
            WrapMode = ClipChecks.Wrap(JsonValues.String(e, "wrap"), name, refs),
        };
        foreach (var c in JsonValues.Array(e, "curves"))
        {
            var curve = new ClipCurve(JsonValues.String(c, "path") ?? string.Empty,
                Enum.Parse<ClipProperty>(JsonValues.String(c, "property") ?? nameof(ClipProperty.Position), ignoreCase: true));
            foreach (var k in JsonValues.Array(c, "keys"))
            {
                var f = JsonValues.Floats(k);
                curve.Keys.Add((f[0], new Vector4(f.ElementAtOrDefault(1), f.ElementAtOrDefault(2), f.ElementAtOrDefault(3), f.ElementAtOrDefault(4))));
            }
            clip.Curves.Add(curve);
        }
        return clip;
    }
}
