using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>The "GamePlay" scene: the world with its templates, then the menus and HUD on top.</summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build(Scene scene, Action? quit = null)
    {
        var world = GamePlayWorld.Build(Engine.Host.seed);
        var ui = GamePlayUI.Build(world.controller, quit);
        GarageStock.Fill(ui.shopMenu, world.playerCars);
        SceneSound.Wire(world, world.controller);
        // Last: the pool copies the templates as they are now, sounds and all.
        RecyclePools.Fill(world);
    }
}
