namespace Emberveil.Host;

/// <summary>The front of the message framework: registers commands and sends named messages.</summary>
public class AppFacade : Singleton<AppFacade>
{
    public const string StartUpName = "StartUp";

    /// <summary>
    /// The command registered under <see cref="StartUpName"/>; the launch names its own start-up command here,
    /// so the framework below it never needs to know the launch.
    /// </summary>
    public static Type? StartUpCommandType { get; set; }

    protected IController? m_controller;

    public override void Init()
    {
        m_controller = Controller.Instance;
    }

    IController Ctrl => m_controller ??= Controller.Instance;

    public void InitFramework()
    {
        if (StartUpCommandType != null) RegisterCommand(StartUpName, StartUpCommandType);
    }

    public void RegisterCommand(string commandName, Type commandType) => Ctrl.RegisterCommand(commandName, commandType);

    public void RemoveCommand(string commandName) => Ctrl.RemoveCommand(commandName);

    public bool HasCommand(string commandName) => Ctrl.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null)
    {
        Ctrl.ExecuteCommand(new Message(message, body));
    }

    /// <summary>The body of the first start-up message: the view phase.</summary>
    public const string StartUpViewBody = "STARTUP_INIT_VIEW";

    public void StartUp()
    {
        SendMessageCommand(StartUpName, StartUpViewBody);
    }

    public void Dispose() { }
}
