/*
 * Drives menu pages with key presses alone and reads back the event system's selection or the
 * resulting game state. The options test searches outwards from the button selected at opening,
 * while the theme test follows one fixed sequence of keys.
 */
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Every button of a page can be reached with the arrow keys, and Enter goes where the player means.</summary>
public sealed class KeyReachTests : RealSceneTest
{
    public KeyReachTests() : base(3) { }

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
                // The selection is put back before each key, as the previous press may have moved
                // it.
                events.SetSelectedGameObject(from);
                Press(key);
                var to = events.currentSelectedGameObject;
                // Add returns false for a button already seen, so each is queued once and the
                // search ends.
                if (to != null && reached.Add(to)) queue.Enqueue(to);
            }
        }

        var buttons = new List<Button>();
        gc.mOption_Page.GetComponentsInChildren(buttons);
        // The exact count keeps the check below from passing on an empty list.
        Assert.Equal(9, buttons.Count);
        Assert.All(buttons, b => Assert.Contains(b.gameObject, reached));
    }

    [Fact]
    public void Enter_on_a_theme_card_and_enter_again_puts_that_ground_on_at_once()
    {
        var gc = Load();
        MenuOf(gc).ThemeScelection_Page_On();
        host.Frames(90);
        foreach (var key in new[] { Key.Right, Key.Right, Key.Right, Key.Enter, Key.Enter }) Press(key);

        Assert.Equal(3, GameData.GetSelectedScene());
        Assert.Equal(gc.floorMaterial[3].name, gc.groundObject!.gameObject.GetComponent<Renderer>()!.sharedMaterial!.name);
    }
}
