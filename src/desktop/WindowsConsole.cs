using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Swingcup.Desktop;

/// <summary>
/// The Windows release is a windowed program, so that starting it from the Explorer opens no
/// console beside the game. Started from a terminal, it writes its lines (--version,
/// --headless, --help, errors) into that terminal instead.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    [SupportedOSPlatform("windows")]
    public static void AttachToParent()
    {
        // Output sent to a file or a pipe already has somewhere to go.
        var handle = GetStdHandle(StdOutputHandle);
        if (handle != IntPtr.Zero && handle != new IntPtr(-1)) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);
}
