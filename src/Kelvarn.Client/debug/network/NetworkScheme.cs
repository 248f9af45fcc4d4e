namespace Kelvarn.Test;

/// <summary>One load step of the echo benchmark: requests per frame for a number of frames.</summary>
public readonly record struct NetworkScheme(int runFrameCount, int perDataPack);
