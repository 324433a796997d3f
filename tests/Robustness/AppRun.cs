using Swingcup.Desktop;
using Xunit;

namespace Swingcup.Tests.Robustness;

/// <summary>The desktop app run in this process as from a shell: its exit code and what it printed.</summary>
internal sealed record AppRun(int Code, string Out, string Err)
{
    public static AppRun Start(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        int code;
        try
        {
            Console.SetOut(output);
            Console.SetError(errors);
            code = Program.Main(args);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        return new AppRun(code, output.ToString(), errors.ToString());
    }

    public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The run was refused: exit code 2 and exactly one line on standard error, without a stack trace.</summary>
    public string AssertRefused()
    {
        Assert.True(Code == 2, $"exit code {Code}, printed: {Out} {Err}");
        var line = Assert.Single(ErrLines);
        AssertNoStackTrace(line);
        return line;
    }

    public static void AssertNoStackTrace(string text)
    {
        Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        Assert.DoesNotMatch(@"\bat [\w.]+\(", text);
    }
}
