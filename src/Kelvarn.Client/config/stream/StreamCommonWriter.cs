namespace CustomStream;

/// <summary>Holder of a writer and its tables; lays out nothing itself.</summary>
public sealed class StreamCommonWriter
{
    public StreamCfgWriter mWriter = new(100);
    public Dictionary<string, StreamType> mTypeList = new();
    public Dictionary<string, IndexData> mIndexList = new();
    public int mCount;
    public int mIndexPos;
    public int mTypeCount;
    public bool mIsArray;
}
