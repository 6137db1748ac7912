using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Base of the bundle system's asynchronous operations. A resumable task can wait for one (it is an
/// enumerator that steps while the operation runs, and an engine asynchronous operation).
/// </summary>
public abstract class ResourceAsyncOperation : IEnumerator, IAsyncOperation
{
    public abstract void Dispose();
    public abstract void Update();
    public abstract bool IsDone();
    public abstract void Stop();
    public abstract bool IsForceStop();

    public object? Current => null;
    public bool MoveNext() => !IsDone();
    public void Reset() { }

    bool IAsyncOperation.IsDone => IsDone();
    float IAsyncOperation.Progress => IsDone() ? 1f : 0f;
}
