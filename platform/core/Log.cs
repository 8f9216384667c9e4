namespace Tarvolt.Platform;

/// <summary>
/// The engine's debug log: one line a message, kept in the host's memory for tests and echoed to
/// stderr. The class-wide calls write to the current host's log; engine code writes to its own host's.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(Engine.HostOrNull, "info", message);
    /// <summary>Diagnostics kept in the host's log, echoed only when the host asks for them.</summary>
    public static void Debug(string message) => Write(Engine.HostOrNull, "debug", message);
    public static void Warn(string message) => Write(Engine.HostOrNull, "warn", message);
    public static void Error(string message) => Write(Engine.HostOrNull, "error", message);

    /// <summary>A line in <paramref name="host"/>'s log (none: stderr only).</summary>
    public static void Write(GameHost? host, string level, string message)
    {
        host?.logLines.Add($"{level}: {message}");
        bool echo = level == "debug" ? host is { echoDebug: true } : host == null || host.echoLog;
        if (echo) Console.Error.WriteLine($"tarvolt: {message}");
    }
}
