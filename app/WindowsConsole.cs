using System.Runtime.InteropServices;

namespace Tarvolt.App;

/// <summary>
/// The Windows build is a windowed program and starts without a console: started from a command
/// prompt, it joins that prompt's console so its one-line messages show there. Output already sent
/// somewhere (a file, a pipe) stays where it goes.
/// </summary>
static class WindowsConsole
{
    const int ParentProcess = -1, StdOutput = -11, StdError = -12;

    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StdError) != 0 || GetStdHandle(StdOutput) != 0) return;
        _ = AttachConsole(ParentProcess);
    }

    [DllImport("kernel32.dll")]
    static extern int AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    static extern nint GetStdHandle(int which);
}
