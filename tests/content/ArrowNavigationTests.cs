using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Arrow keys on the results page, as the window reports them: each goes to the nearest button that way.</summary>
[Collection("Engine")]
public sealed class ArrowNavigationTests : RealSceneTest
{
    public ArrowNavigationTests() : base(11) { }

    static SceneObject? Selected => EventSystem.current?.currentSelectedGameObject;

    // The page: Challenge at the top right; Restart and Continue side by side; Menu, Garage, Coin shop under them.
    [Fact]
    public void Arrows_on_the_results_page_go_to_the_nearest_button_that_way_and_stay_put_at_an_edge()
    {
        var gc = Load();
        ToResults(gc);

        (string from, string keys, string to)[] moves =
        [
            ("Restart", "R", "Continue"),
            ("Restart", "UR", "Challenge"),
            ("Restart", "D", "Menu"),
            ("Restart", "DR", "Garage"),
            ("Continue", "L", "Restart"),
            ("Continue", "R", "Continue"),
            ("Continue", "D", "Shop"),
            ("Continue", "U", "Challenge"),
            ("Garage", "U", "Restart"),
            ("Shop", "U", "Continue"),
            ("Shop", "RR", "Shop"),
            ("Menu", "RR", "Shop"),
        ];
        var failures = new List<string>();
        foreach (var (from, keys, to) in moves)
        {
            var start = host.Registry<Selectable>().First(s => s.gameObject.name == from && s.isActiveAndEnabled);
            EventSystem.current!.SetSelectedGameObject(start.gameObject);
            foreach (var k in keys)
                Press(k switch { 'U' => Key.Up, 'D' => Key.Down, 'L' => Key.Left, _ => Key.Right });
            if (Selected?.name != to) failures.Add($"{from} {keys}: {Selected?.name}, not {to}");
        }
        Assert.Empty(failures);
        Assert.True(gc.gameOverCanvas!.activeSelf);
    }
}
