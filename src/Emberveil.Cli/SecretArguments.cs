namespace Emberveil.Cli;

/// <summary>Hides the value of every secret "Name=Value" argument ("--set Name=Value", "--set=Name=Value") in a text.</summary>
public static class SecretArguments
{
    public const string Mask = "***";

    public static string Hidden(string text, IEnumerable<string> arguments, Func<string, bool> isSecretName)
    {
        foreach (string argument in arguments.Distinct())
        {
            string shown = Shown(argument, isSecretName);
            if (shown != argument) text = text.Replace(argument, shown, StringComparison.Ordinal);
        }
        return text;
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
