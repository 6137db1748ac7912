namespace Emberveil.Host;

/// <summary>A record the plug-in sent; <see cref="Excute"/> carries the message out (mostly one script call).</summary>
public interface SDK2GameBaseMessage
{
    void Excute();
}
