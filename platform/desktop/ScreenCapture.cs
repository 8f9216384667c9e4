using Raylib_cs;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

/// <summary>Saves what was drawn this frame. Call after drawing and before the buffers swap.</summary>
public static class ScreenCapture
{
    /// <summary>Writes a PNG through <see cref="SafeFile"/>; throws an <see cref="IOException"/> in one line when it cannot.</summary>
    public static void Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException(e.Message.ReplaceLineEndings(" ").Trim(), e);
        }
        // Checked before the picture is read back, so a FIFO or a folder costs nothing.
        using var file = SafeFile.Create(path);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            file.Write(Encode(image));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        file.Commit();
    }

    static unsafe byte[] Encode(Raylib_cs.Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) throw new IOException("the picture could not be encoded");
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
