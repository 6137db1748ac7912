/*
 * Carries a name, body and type from the sender to one command or to the registered views.
 */
namespace Emberveil.Host;

/// <summary>The framework's message record.</summary>
public class Message : IMessage
{
    protected string m_name;
    protected object? m_body;
    protected string? m_type;

    public Message(string name, object? body = null, string? type = null)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;
    /// <summary>
    /// Views receive the same message object in turn, so a body set by one is seen by the next.
    /// </summary>
    public virtual object? Body { get => m_body; set => m_body = value; }
    public virtual string? Type { get => m_type; set => m_type = value; }

    public override string ToString() => "Message " + m_name + " (" + (m_body ?? "no body") + ")";
}
