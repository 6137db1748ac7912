namespace Emberveil.Content;

/// <summary>A failure the tool reports as one line and exit status 1 (bad input, missing file, missing setting).</summary>
public sealed class ToolException : Exception
{
    public ToolException(string message) : base(message) { }
}
