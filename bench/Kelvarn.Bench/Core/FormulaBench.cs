using BenchmarkDotNet.Attributes;

namespace Kelvarn.Bench.Core;

/// <summary>Evaluation of a cached formula should walk the cached tokens and allocate nothing.</summary>
[MemoryDiagnoser]
public class FormulaBench
{
    private readonly DefalutParser mParser = new();

    [GlobalSetup]
    public void Setup()
    {
        mParser.SetProp("atk", 120);
        mParser.SetProp("rate", 0.15f);
        mParser.Parse("dmg = atk * (1 + rate) ^ 2 - 3 % 2");
    }

    [Benchmark]
    public float CachedFormula() => mParser.Parse("dmg = atk * (1 + rate) ^ 2 - 3 % 2");
}
