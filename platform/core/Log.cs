namespace Tarvolt.Platform;

/// <summary>The engine's debug log: one line a message, kept in memory for tests and echoed to stderr.</summary>
public static class Log
{
    public static void Info(string message) => Write("info", message);
    /// <summary>Diagnostics kept in the host's log, echoed only when the host asks for them.</summary>
    public static void Debug(string message)
    {
        var host = Engine.HostOrNull;
        host?.logLines.Add("debug: " + message);
        if (host is { echoDebug: true }) Console.Error.WriteLine($"tarvolt: {message}");
    }
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        var host = Engine.HostOrNull;
        host?.logLines.Add($"{level}: {message}");
        if (host == null || host.echoLog) Console.Error.WriteLine($"tarvolt: {message}");
    }
}
