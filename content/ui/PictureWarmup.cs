using System.Reflection;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// Paints the game's pictures on worker threads while the splash and loading pages are up, so no
/// frame a player sees waits for one. A picture the main thread needs before its worker is done is
/// waited for (or painted there), never painted twice; how long the pages stay changes nothing.
/// </summary>
public static class PictureWarmup
{
    [ProcessWide] static readonly Lock gate = new();
    [ProcessWide] static Task? named;

    /// <summary>The grounds, the garage and every named icon: started once a process, from the splash.</summary>
    public static Task Start(GameHost host)
    {
        if (!host.backend.showsPictures) return Task.CompletedTask;
        lock (gate) return named ??= Task.Run(PaintNamed);
    }

    /// <summary>What a scene build has just made (its panels and frames), after the named pictures.</summary>
    public static Task PaintMade(GameHost host) =>
        Start(host).ContinueWith(_ => Icons.PaintCached(), TaskScheduler.Default);

    static void PaintNamed()
    {
        // The garage's floor is the largest and the first thing after the menu a player opens.
        var textures = new List<Texture2D> { GarageStage.FloorTexture(), GarageStage.WallTexture() };
        for (int theme = 0; theme < Themes.Count; theme++) textures.Add(GroundTextures.For(theme));
        Parallel.ForEach(textures, t => t.Paint());
        foreach (var type in new[] { typeof(Icons), typeof(ServiceIcons) })
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
                if (p.PropertyType == typeof(Sprite)) p.GetValue(null);
        Icons.PaintCached();
    }
}
