namespace Saucerfall;

/// <summary>
/// Plain lazily created singleton, process-wide. Creation is guarded by a lock with a second
/// test inside it.
/// </summary>
public abstract class ISingleton<T> where T : class, new()
{
    private static volatile T? m_instance;
    private static readonly object syncRoot = new();

    public static T Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (syncRoot)
                {
                    m_instance ??= new T();
                }
            }
            return m_instance;
        }
    }

    public static void DestroyInstance() => m_instance = null;
}
