namespace Emberveil.Cli;

/// <summary>Hides the value of every secret "Name=Value" argument ("--set Name=Value", "--set=Name=Value") in a text.</summary>
public static class SecretArguments
{
    public const string Mask = "***";

    /// <param name="arguments">the command line's arguments in order</param>
    public static string Hidden(string text, IReadOnlyList<string> arguments, Func<string, bool> isSecretName)
    {
        for (int i = 0; i < arguments.Count; i++)
        {
            string argument = arguments[i];
            // "--set Name Value": the value came apart from its secret name, and shows as a stray argument
            string shown = i > 0 && !argument.StartsWith('-') && IsLoneSecretName(arguments, i - 1, isSecretName) ? Mask : Shown(argument, isSecretName);
            if (shown != argument && argument.Length > 0) text = text.Replace(argument, shown, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>A secret name without its "=Value", given as an option's value ("--set Name" or "--set=Name").</summary>
    static bool IsLoneSecretName(IReadOnlyList<string> arguments, int i, Func<string, bool> isSecretName)
    {
        string argument = arguments[i];
        if (argument.StartsWith('-'))
        {
            int eq = argument.IndexOf('=');
            if (eq < 0) return false;
            argument = argument[(eq + 1)..];
        }
        else if (i == 0 || !arguments[i - 1].StartsWith('-')) return false;
        argument = argument.TrimEnd('=').Trim();
        return argument.Length > 0 && !argument.Contains('=') && isSecretName(argument);
    }

    /// <summary>The argument as it may be shown: "Name=***" for a secret name.</summary>
    public static string Shown(string argument, Func<string, bool> isSecretName)
    {
        int eq = argument.IndexOf('=');
        if (eq <= 0) return argument;
        string name = argument[..eq], value = argument[(eq + 1)..];
        // "--option=Name=Value": the option's value may itself be a pair
        if (name.StartsWith('-')) return name + "=" + Shown(value, isSecretName);
        return value.Length > 0 && isSecretName(name.Trim()) ? name + "=" + Mask : argument;
    }
}
