using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>Registers the game's scenes with the host.</summary>
public static partial class GameContent
{
    /// <summary>The scene the game opens with: the splash, then loading, then "GamePlay".</summary>
    public const string FirstScene = StartScenes.First;

    /// <summary>The build a run log needs to replay: the engine, the game and the content, as <see cref="Tarvolt.Platform.BuildIdentity"/> hashes them.</summary>
    public static string BuildIdentity => identity.Value.Result;

    /// <summary>Starts working out <see cref="BuildIdentity"/> on a worker (it reads the assemblies), so the start goes on meanwhile.</summary>
    public static void PrepareBuildIdentity() => _ = identity.Value;

    [ProcessWide] static readonly Lazy<Task<string>> identity = new(() => Task.Run(() =>
        Tarvolt.Platform.BuildIdentity.Of(typeof(GameHost).Assembly, typeof(Kestrun.KSTGameController).Assembly, typeof(GameContent).Assembly)));

    /// <summary>The scenes <see cref="Register"/> registers, by name.</summary>
    [ProcessWide] public static readonly string[] SceneNames = [StartScenes.First, StartScenes.Loading, GamePlayScene.Name];

    public static void Register(GameHost host) => Register(host, null);

    /// <param name="quit">What the exit pop-up's yes button does; the app passes its window's quit.</param>
    public static void Register(GameHost host, Action? quit)
    {
        Settings.Apply(host, Settings.Load(Settings.FolderOf(host)));
        host.runState = new Kestrun.RunState();
        host.scenes.Register(StartScenes.First, StartScenes.BuildSplash);
        host.scenes.Register(StartScenes.Loading, StartScenes.BuildLoading);
        host.scenes.RegisterSteps(GamePlayScene.Name, scene => GamePlayScene.BuildSteps(scene, quit));
    }
}
