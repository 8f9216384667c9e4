using Tarvolt.Platform;

namespace Tarvolt.App;

/// <summary>Opens the window backend; kept apart so the headless path never touches the window library.</summary>
internal static class DesktopStart
{
    public static IBackend Open(Options options) =>
        throw new StartupException("the window backend is not built yet; run with --headless");

    public static void Attach(GameHost host, IBackend backend, Options options) { }

    public static void Screenshot(IBackend backend, string path) { }
}
