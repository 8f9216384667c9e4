using Tarvolt.Content;
using Tarvolt.Icon;

// Writes the icon's files into a folder for packaging: tarvolt-N.png for each size, tarvolt.ico, tarvolt.icns.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tarvolt.Icon OUT_DIR");
    return 2;
}
var dir = Directory.CreateDirectory(args[0]).FullName;
var cache = new Dictionary<int, byte[]>();
byte[] Png(int size)
{
    if (!cache.TryGetValue(size, out var png)) cache[size] = png = IconFiles.Png(size, size, GameIcon.Paint(size));
    return png;
}
void Write(string name, byte[] bytes)
{
    // Beside its final name first, so a packaging run that stops halfway leaves no half icon.
    var path = Path.Combine(dir, name);
    var temp = path + ".tmp";
    File.WriteAllBytes(temp, bytes);
    File.Move(temp, path, overwrite: true);
}
foreach (int size in (int[])[16, 32, 48, 64, 128, 256, 512])
    Write($"tarvolt-{size}.png", Png(size));
Write("tarvolt.ico", IconFiles.Ico(Png));
Write("tarvolt.icns", IconFiles.Icns(Png));
Console.WriteLine($"icon files written to {dir}");
return 0;
