namespace Kelvarn;

/// <summary>Listener of a data node; receives the node that changed.</summary>
public delegate void OnDataNotify(KvData data);
