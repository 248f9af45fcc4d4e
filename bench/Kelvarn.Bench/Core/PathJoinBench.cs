/*
 * Joins the same path pieces by plain concatenation, which is the baseline, and by four
 * CommonHelper methods, so their time is reported as a ratio to it. CombineTwoPath takes only the
 * first and last piece, so its ratio compares two pieces with four.
 */
using BenchmarkDotNet.Attributes;

namespace Kelvarn.Bench.Core;

/// <summary>The frequent path joins should allocate only their result: sized or pooled builders, no intermediate strings.</summary>
[MemoryDiagnoser]
public class PathJoinBench
{
    private readonly string[] mParts = ["/data/persistent", "StreamingAssets", "Android", "ui/login.bundle"];

    [Benchmark(Baseline = true)]
    public string PlainConcat() => mParts[0] + "/" + mParts[1] + "/" + mParts[2] + "/" + mParts[3];

    [Benchmark]
    public string CombinePath() => CommonHelper.CombinePath(mParts[0], mParts[1], mParts[2], mParts[3]);

    [Benchmark]
    public string PathCombine() => CommonHelper.PathCombine(mParts);

    [Benchmark]
    public string CombineTwoPath() => CommonHelper.CombineTwoPath(mParts[0], mParts[3]);

    [Benchmark]
    public string ContactStr() => CommonHelper.ContactStr(mParts[0], mParts[1], mParts[2], mParts[3]);
}
