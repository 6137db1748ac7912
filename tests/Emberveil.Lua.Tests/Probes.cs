/*
 * Supplies host types for scripts to work on: a static class that passes values of many kinds in
 * and out, an enum, a class with constructors and a chaining method, and a component that counts
 * engine callbacks. The static members live as long as the process, so a value left by one test is
 * still there for the next one.
 */
using Emberveil.Engine;

namespace Emberveil.Lua.Tests;

/// <summary>Host classes the tests expose to scripts.</summary>
public static class Probe
{
    public static byte[]? LastBytes;
    public static string? LastText;

    /// <summary>
    /// Zeros and bytes above 0x7F show whether the data survives: a cut at the first zero or a
    /// decoding as text would change it.
    /// </summary>
    public static byte[] MakeBytes() => new byte[] { 0, 1, 0xFF, 0x80, 0, (byte)'A' };
    public static LuaByteString MakeByteString() => new(new byte[] { 0xE4, 0, 0xFE });
    public static int TakeBytes(byte[] bytes) { LastBytes = bytes; return bytes.Length; }
    public static void TakeText(string text) { LastText = text; }
    /// <summary>
    /// The word in front of the result tells which of the three overloads was chosen for a script's
    /// argument.
    /// </summary>
    public static string Describe(int value) => "int " + value;
    public static string Describe(string value) => "text " + value;
    public static string Describe(double value) => "number " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static int Add(int a, int b = 10) => a + b;
    public static int Fails() => throw new InvalidOperationException("probe failure");
    public static Mood CurrentMood { get; set; } = Mood.Calm;
    public static int Counter;
    public static string Join(string[] parts) => string.Join("+", parts);
    public static object? Echo(object? value) => value;
}

public enum Mood { Calm = 1, Angry = 7 }

public sealed class Counter
{
    public Counter() { }
    public Counter(int start) { Value = start; }
    public int Value { get; set; }
    public string Label = "counter";
    /// <summary>
    /// Changes this instance and returns it, so calls can be chained.
    /// </summary>
    public Counter Increment(int by = 1) { Value += by; return this; }
    public static Counter Shared { get; } = new(100);
}

/// <summary>Counts the engine's notifications, to compare with what the scripts saw.</summary>
public sealed class StepCounter : Component
{
    public int Frames, LateFrames, FixedSteps;
    protected override void OnFrame() => Frames++;
    protected override void OnLateFrame() => LateFrames++;
    protected override void OnFixedStep() => FixedSteps++;
}
