using System.Numerics;

namespace Emberveil.UI;

/// <summary>
/// Input played back frame by frame, for headless runs and tests: each call queues one frame; when the
/// queue is empty the pointer rests where it was last put.
/// </summary>
public sealed class ScriptedUiInput : IUiInputSource
{
    readonly Queue<UiInputFrame> _frames = new();
    Vector2 _position;

    public int Pending => _frames.Count;

    public UiInputFrame Read() => _frames.Count > 0 ? _frames.Dequeue() : new UiInputFrame(_position);

    public ScriptedUiInput MoveTo(float x, float y)
    {
        _position = new Vector2(x, y);
        _frames.Enqueue(new UiInputFrame(_position));
        return this;
    }

    public ScriptedUiInput Press()
    {
        _frames.Enqueue(new UiInputFrame(_position, Pressed: true));
        return this;
    }

    public ScriptedUiInput Release()
    {
        _frames.Enqueue(new UiInputFrame(_position, Released: true));
        return this;
    }

    /// <summary>Moves there, presses in one frame and releases in the next.</summary>
    public ScriptedUiInput Click(float x, float y) => MoveTo(x, y).Press().Release();

    public ScriptedUiInput Type(string text)
    {
        _frames.Enqueue(new UiInputFrame(_position, Typed: text));
        return this;
    }

    public ScriptedUiInput Backspace()
    {
        _frames.Enqueue(new UiInputFrame(_position, Backspace: true));
        return this;
    }

    public ScriptedUiInput Submit()
    {
        _frames.Enqueue(new UiInputFrame(_position, Submit: true));
        return this;
    }
}
