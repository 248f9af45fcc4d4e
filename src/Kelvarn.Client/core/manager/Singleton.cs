namespace Kelvarn;

/// <summary>Plain singleton, created on first use under a per-type lock so any thread may touch it first.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly object m_Lock = new();
    private static volatile T? s_Instance;

    public static bool Exists => s_Instance is not null;

    public static T Instance
    {
        get
        {
            if (s_Instance is null)
            {
                lock (m_Lock)
                {
                    s_Instance ??= new T();
                }
            }

            return s_Instance;
        }
    }
}
