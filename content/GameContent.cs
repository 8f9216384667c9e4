using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>Registers the game's scenes with the host.</summary>
public static class GameContent
{
    /// <summary>The scene the game opens with: the splash, then loading, then "GamePlay".</summary>
    public const string FirstScene = StartScenes.First;

    public static void Register(GameHost host) => Register(host, null);

    /// <param name="quit">What the exit pop-up's yes button does; the app passes its window's quit.</param>
    public static void Register(GameHost host, Action? quit)
    {
        Settings.Apply(host, Settings.Load(Settings.FolderOf(host)));
        host.scenes.Register(StartScenes.First, StartScenes.BuildSplash);
        host.scenes.Register(StartScenes.Loading, StartScenes.BuildLoading);
        host.scenes.RegisterSteps(GamePlayScene.Name, scene => GamePlayScene.BuildSteps(scene, quit));
    }
}
