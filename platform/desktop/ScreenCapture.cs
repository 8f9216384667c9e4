using Raylib_cs;

namespace Tarvolt.Desktop;

/// <summary>Saves what was drawn this frame. Call after drawing and before the buffers swap.</summary>
public static class ScreenCapture
{
    /// <summary>Writes a PNG (or any format raylib exports, by extension); false with one line said on failure.</summary>
    public static bool Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Screenshot '{path}' not saved: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Console.Error.WriteLine($"Screenshot '{path}' not saved: the file could not be written.");
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
