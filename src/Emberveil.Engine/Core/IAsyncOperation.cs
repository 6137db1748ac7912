namespace Emberveil.Engine;

/// <summary>Anything a resumable task can wait for: a web request, a bundle read, a file operation.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0..1; 1 once done.</summary>
    float Progress { get; }
}
