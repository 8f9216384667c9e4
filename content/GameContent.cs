using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>Registers the game's scenes with the host.</summary>
public static class GameContent
{
    public static void Register(GameHost host) => Register(host, null);

    /// <param name="quit">What the exit pop-up's yes button does; the app passes its window's quit.</param>
    public static void Register(GameHost host, Action? quit)
    {
        host.scenes.Register(GamePlayScene.Name, scene => GamePlayScene.Build(scene, quit));
    }
}
