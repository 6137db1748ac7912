/*
 * Creates one shared object for each type T on the first read of instance; the check is repeated
 * inside the lock so that threads racing there build only one.
 */
namespace Emberveil.Host;

/// <summary>A plain process-wide single object, created on first use.</summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    protected static T? m_instance;
    static readonly object Gate = new();

    public static T instance
    {
        get
        {
            if (m_instance != null) return m_instance;
            lock (Gate)
            {
                if (m_instance == null)
                {
                    var created = new T();
                    // Recorded before Init runs, so an Init that reads instance gets this object
                    // and does not build another.
                    m_instance = created;
                    created.Init();
                }
            }
            return m_instance;
        }
    }

    public virtual void Init() { }

    public static void Release() { m_instance = null; }
}
