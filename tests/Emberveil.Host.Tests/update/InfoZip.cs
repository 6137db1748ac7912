/*
 * Starts a command-line tool in a given folder and returns its exit code with its standard output
 * followed by its error output.
 */
using System.Diagnostics;

namespace Emberveil.Host.Tests.Update;

/// <summary>Runs Info-ZIP zip and unzip, the foreign peer of the patch archives.</summary>
public static class InfoZip
{
    public static (int Exit, string Output) Run(string tool, string workingFolder, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Closed at once, so a tool that prompts reads end of input instead of waiting for an
        // answer.
        process.StandardInput.Close();
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000)) process.Kill();
        return (process.ExitCode, output);
    }
}
