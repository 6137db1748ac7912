using System.Globalization;

namespace Emberveil.Player;

/// <summary>
/// The player's command line. Each option is one entry in <see cref="Parse"/>'s table, so new options are one
/// line each.
/// </summary>
public sealed class PlayerOptions
{
    public bool Headless { get; private set; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; private set; }
    /// <summary>Seconds per frame on the manual clock; null runs on real time.</summary>
    public double? ManualFrameSeconds { get; private set; }
    public bool ShowHelp { get; private set; }
    public string? Error { get; private set; }

    public const string Usage = """
        usage: Emberveil.Player [options]
          --headless            run without a window
          --frames N            stop after N frames
          --manual-clock [S]    advance the game clock S seconds per frame (default 1/30) instead of real time
          --help                show this text
        """;

    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count && o.Error == null; i++)
        {
            string? Next() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) o.MaxFrames = n;
                    else o.Error = "--frames needs a frame count";
                    break;
                case "--manual-clock":
                    var value = Next();
                    if (value == null) o.ManualFrameSeconds = 1 / 30.0;
                    else if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) o.ManualFrameSeconds = s;
                    else o.Error = "--manual-clock needs seconds per frame";
                    break;
                case "--help": case "-h": o.ShowHelp = true; break;
                default: o.Error = "unknown option: " + args[i]; break;
            }
        }
        return o;
    }
}
