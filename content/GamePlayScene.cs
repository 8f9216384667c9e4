using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>The "GamePlay" scene: the world with its templates, then the menus and HUD on top.</summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build(Scene scene, Action? quit = null)
    {
        foreach (var _ in BuildSteps(scene, quit)) { }
    }

    /// <summary>
    /// The build a piece at a time, each followed by the share done so far. The shares follow a cold
    /// build measured on a desktop: the world about half, the UI a fifth, the pools the rest.
    /// </summary>
    public static IEnumerable<float> BuildSteps(Scene scene, Action? quit = null)
    {
        StartScenes.EnsureAdverts(scene);
        GameSounds.Build();
        yield return 0.05f;
        var world = GamePlayWorld.Build(scene);
        yield return 0.55f;
        var ui = GamePlayUI.Build(scene, world.controller, quit);
        _ = PictureWarmup.PaintMade(scene.host);
        yield return 0.75f;
        GarageStock.Fill(ui.shopMenu, world.playerCars);
        PresentationObjects.Build(scene, world.controller);
        SceneSound.Wire(world, world.controller);
        yield return 0.78f;
        // Last: the pool copies the templates as they are now, sounds and all, a few a frame.
        foreach (var share in RecyclePools.FillSteps(world, ui)) yield return 0.78f + 0.22f * share;
        yield return 1f;
    }
}
