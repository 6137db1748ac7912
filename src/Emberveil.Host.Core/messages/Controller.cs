namespace Emberveil.Host;

/// <summary>
/// Carries a message to the command registered under its name, or else to every view registered for it.
/// The maps are locked so messages may come from any thread; commands and views run outside the lock,
/// on the sender's thread.
/// </summary>
public class Controller : IController
{
    protected readonly IDictionary<string, Type> m_commandMap;
    protected readonly IDictionary<IView, List<string>> m_viewCmdMap;
    protected readonly object m_syncRoot;
    // views in registration order, so delivery follows the map's order
    readonly List<IView> _viewOrder = new();

    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    static Controller()
    {
        // a fresh engine run starts without the views and commands of the previous one
        Engine.Engine.Resetting += () => (m_instance as Controller)?.Clear();
    }

    protected Controller()
    {
        m_syncRoot = new object();
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    if (m_instance == null) m_instance = new Controller();
                }
            }
            return m_instance;
        }
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(message.Name, out var type))
                commandType = type;
            else
            {
                foreach (var view in _viewOrder)
                {
                    if (m_viewCmdMap[view].Contains(message.Name)) (views ??= new List<IView>()).Add(view);
                }
            }
        }

        if (commandType != null)
        {
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(message);
            return;
        }
        if (views == null) return;
        foreach (var view in views) view.OnMessage(message);
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[commandName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                names = new List<string>();
                m_viewCmdMap[view] = names;
                _viewOrder.Add(view);
            }
            foreach (var name in commandNames)
            {
                if (!names.Contains(name)) names.Add(name);
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(commandName);
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot) m_commandMap.Remove(commandName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (var name in commandNames) names.Remove(name);
        }
    }

    void Clear()
    {
        lock (m_syncRoot)
        {
            m_commandMap.Clear();
            m_viewCmdMap.Clear();
            _viewOrder.Clear();
        }
    }
}
