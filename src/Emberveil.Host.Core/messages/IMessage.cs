namespace Emberveil.Host;

/// <summary>A named message of the in-process framework, with an optional body and type.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}
