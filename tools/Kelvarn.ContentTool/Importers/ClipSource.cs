using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Importers;

/// <summary>An animation clip source (".anim", JSON): {"length", "rate", "wrap", "curves": [{"path", "property", "keys": [[t, x, y, z, w]]}]}.</summary>
public static class ClipSource
{
    public static AnimationClip Read(byte[] json, string name)
    {
        using var doc = JsonValues.Parse(json);
        var e = doc.RootElement;
        var clip = new AnimationClip(name)
        {
            Length = JsonValues.Get(e, "length") is { ValueKind: System.Text.Json.JsonValueKind.Number } l ? l.GetSingle() : 0f,
            FrameRate = JsonValues.Get(e, "rate") is { ValueKind: System.Text.Json.JsonValueKind.Number } r ? r.GetSingle() : 30f,
            WrapMode = Enum.Parse<ClipWrapMode>(JsonValues.String(e, "wrap") ?? nameof(ClipWrapMode.Default), ignoreCase: true),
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
