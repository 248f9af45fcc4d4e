namespace Kelvarn;

/// <summary>Handler of one parsed reply or pushed event.</summary>
public delegate void CallbackFunc(KvProto proto);
