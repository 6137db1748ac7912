namespace Emberveil.Engine;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode
{
    /// <summary>Stops on its last key.</summary>
    Once = 1,
    /// <summary>Starts again from its first key.</summary>
    Loop = 2,
}
