using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Every button of a page can be reached with the arrow keys from the page's first button.</summary>
[Collection("Engine")]
public sealed class KeyReachTests : IDisposable
{
    readonly GameHost host = new(new MemoryStore(), null, 3) { echoLog = false };

    public void Dispose()
    {
        Clock.timeScale = 1f;
        host.Dispose();
    }

    void Press(Key key)
    {
        host.input.keysHeld.Add(key);
        host.Frames(1);
        host.input.keysHeld.Remove(key);
        host.Frames(1);
    }

    KSTGameController Load()
    {
        GameContent.Register(host);
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(2);
        return KSTGameController.instance!;
    }

    [Fact]
    public void The_arrow_keys_reach_every_button_of_the_options_page()
    {
        var gc = Load();
        gc.OnClickOptions();
        host.Frames(90);

        var events = EventSystem.current!;
        var start = events.currentSelectedGameObject!;
        var reached = new HashSet<SceneObject> { start };
        var queue = new Queue<SceneObject>([start]);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                events.SetSelectedGameObject(from);
                Press(key);
                var to = events.currentSelectedGameObject;
                if (to != null && reached.Add(to)) queue.Enqueue(to);
            }
        }

        var buttons = new List<Button>();
        gc.mOption_Page.GetComponentsInChildren(buttons);
        Assert.Equal(8, buttons.Count);
        Assert.All(buttons, b => Assert.Contains(b.gameObject, reached));
    }

    [Fact]
    public void Enter_on_a_theme_card_and_enter_again_puts_that_ground_on_at_once()
    {
        var gc = Load();
        gc.gameModePage.GetComponent<Menu>()!.ThemeScelection_Page_On();
        host.Frames(90);
        foreach (var key in new[] { Key.Right, Key.Right, Key.Right, Key.Enter, Key.Enter }) Press(key);

        Assert.Equal(3, GameData.GetSelectedScene());
        Assert.Equal(gc.floorMaterial[3].name, gc.groundObject!.gameObject.GetComponent<Renderer>()!.sharedMaterial!.name);
    }
}
