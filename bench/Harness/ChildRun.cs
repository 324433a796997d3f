using System.Diagnostics;

namespace Swingcup.Bench;

/// <summary>
/// Runs a program to its end and hands back what it printed (standard output, then standard
/// error), or null with one line on standard error when it could not start or outlived its time.
/// </summary>
internal static class ChildRun
{
    public static string? Output(ProcessStartInfo psi, string who, int timeoutSeconds, Action<int>? code = null)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"{who}: {psi.FileName} could not be started ({e.Message})");
            return null;
        }
        using (p)
        {
            var error = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                Console.Error.WriteLine($"{who}: {psi.FileName} did not end within {timeoutSeconds} s");
                return null;
            }
            code?.Invoke(p.ExitCode);
            return output.Result + error.Result;
        }
    }
}
