/*
 * Exercises the table that maps game actions to two key slots and two pad slots, first directly
 * and then through a game start. The first tests call BindKey and BindPad on fresh Bindings and
 * read the outcome back with KeyOf and PadOf, since a refusal or a swap must show both in the
 * message and in the slots. The later ones pass bindings through a MemoryStore: Save and Load as a
 * round trip, then a GameHost started over a store holding one bad entry. Each test makes its own
 * Bindings and store, so no case depends on another.
 */
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Binding a key or button: free ones bind, a taken one swaps, the ones that must stay are refused.</summary>
public sealed class BindingsTests
{
    /// <summary>
    /// A swap hands the other action whatever the asking slot held before. Bomb slot 0 holds B, so
    /// taking R leaves Rocket with B; Confirm slot 1 is empty, so taking Space leaves Launcher with
    /// None, shown as "-". A refusal can depend on the action as well as the key: Left is turned
    /// down for Bomb but swaps between the two steering actions.
    /// </summary>
    public static TheoryData<GameAction, int, Key, bool, string, GameAction?, Key> KeyCases => new()
    {
        // action, slot, key, bound, what the page says, the action that gave it up, what that one holds now
        { GameAction.Bomb, 0, Key.Q, true, "Drop a bomb: Q", null, Key.None },
        { GameAction.Bomb, 0, Key.R, true, "R was on Fire a rocket: swapped, Fire a rocket is now B", GameAction.Rocket, Key.B },
        { GameAction.Confirm, 1, Key.Space, true, "Space was on Launcher: swapped, Launcher is now -", GameAction.Launcher, Key.None },
        { GameAction.SteerLeft, 0, Key.D, true, "D was on Steer right: swapped, Steer right is now ←", GameAction.SteerRight, Key.Left },
        { GameAction.Bomb, 0, Key.Escape, false, "Esc always backs out: not bound", null, Key.None },
        { GameAction.Back, 0, Key.Q, false, "Esc always backs out: Pause, back keeps it", null, Key.None },
        { GameAction.Confirm, 0, Key.Up, false, "↑ moves between buttons: not bound", null, Key.None },
        { GameAction.Bomb, 0, Key.Left, false, "← moves between buttons: not bound", null, Key.None },
        { GameAction.SteerRight, 0, Key.Left, true, "← was on Steer left: swapped, Steer left is now →", GameAction.SteerLeft, Key.Right },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_key_binds_swaps_with_the_action_that_had_it_or_is_refused_saying_which(
        GameAction action, int slot, Key key, bool bound, string says, GameAction? gaveUp, Key nowOnIt)
    {
        var b = new Bindings();
        // Read before binding, because a refused call must leave exactly this key in the slot.
        var before = b.KeyOf(action, slot);
        var r = b.BindKey(action, slot, key);

        Assert.Equal((bound, says), (r.bound, r.message));
        Assert.Equal(bound ? key : before, b.KeyOf(action, slot));
        // Both slots are searched because the key may have been taken from either. D sits in the
        // second slot of SteerRight, so Left arrives there, while the swap over Left puts Right
        // into the first slot of SteerLeft.
        if (gaveUp is { } other) Assert.Contains(nowOnIt, new[] { b.KeyOf(other, 0), b.KeyOf(other, 1) });
        // Checked for every row: no bind, swap or refusal may cost Back its Escape.
        Assert.Equal(Key.Escape, b.KeyOf(GameAction.Back, 0));
    }

    [Fact]
    public void A_pad_button_binds_or_swaps_and_B_and_the_d_pad_stay_where_they_are()
    {
        var b = new Bindings();
        var swap = b.BindPad(GameAction.Rocket, 0, PadButton.X);
        Assert.Equal("X was on Drop a bomb: swapped, Drop a bomb is now Y", swap.message);
        Assert.Equal((PadButton.X, PadButton.Y), (b.PadOf(GameAction.Rocket, 0), b.PadOf(GameAction.Bomb, 0)));

        Assert.Equal("B always backs out: not bound", b.BindPad(GameAction.Launcher, 0, PadButton.B).message);
        Assert.Equal("the d-pad moves between buttons: not bound", b.BindPad(GameAction.Confirm, 1, PadButton.DpadDown).message);
        Assert.False(b.BindPad(GameAction.Back, 0, PadButton.Start).bound);
        // The same button that Back just refused goes onto Launcher, which shows that the refusal
        // came from the action and not from Start.
        Assert.True(b.BindPad(GameAction.Launcher, 0, PadButton.Start).bound);

        b.Reset();
        Assert.Equal((PadButton.X, PadButton.Y, PadButton.None), (b.PadOf(GameAction.Bomb, 0), b.PadOf(GameAction.Rocket, 0), b.PadOf(GameAction.Launcher, 0)));
    }

    [Fact]
    public void Saved_bindings_load_back_and_a_save_of_the_defaults_leaves_the_store_as_it_was()
    {
        var store = new MemoryStore();
        var b = new Bindings();
        b.BindKey(GameAction.Bomb, 1, Key.Q);
        b.BindPad(GameAction.Launcher, 0, PadButton.Start);
        b.Save(store);
        // Both slots go into one text, joined by a comma in slot order: the default B, then the Q
        // bound above.
        Assert.Equal("B,Q", store.GetString("Keys.Bomb"));

        var lines = new List<string>();
        var back = Bindings.Load(store, lines.Add);
        // Load reports each problem through the callback, so an empty list means that it accepted
        // everything Save wrote.
        Assert.Empty(lines);
        Assert.Equal((Key.Q, PadButton.Start), (back.KeyOf(GameAction.Bomb, 1), back.PadOf(GameAction.Launcher, 0)));

        back.Reset();
        back.Save(store);
        // Defaults are stored as absent entries, so this Save has to remove the Keys.Bomb text
        // written earlier as well as write nothing new.
        Assert.Empty(store.Snapshot());
    }

    /// <summary>What the save may hold under a binding's key, and the line that puts it right.</summary>
    public static TheoryData<string, object, string> BadStored => new()
    {
        { "Keys.Bomb", "Qq,None", "the stored binding Keys.Bomb (\"Qq,None\") names no key (\"Qq\"); Drop a bomb is back on its default" },
        { "Keys.Bomb", "7,None", "names no key (\"7\")" },
        { "Keys.Bomb", 5, "(not a text) is not two keys" },
        { "Keys.Rocket", "R", "is not two keys" },
        { "Keys.Back", "Q,None", "takes Esc off backing out" },
        { "Keys.Confirm", "Up,None", "may not be bound (↑ moves between buttons)" },
        { "Keys.Rocket", "R,R", "holds one key twice" },
        { "Pad.Rocket", "B,None", "may not be bound (B always backs out)" },
        { "Pad.Bomb", "Z,None", "names no button (\"Z\")" },
        { "Keys.Rocket", "B,None", "the stored bindings put B on two actions; every binding is back on its default" },
    };

    [Theory]
    [MemberData(nameof(BadStored))]
    public void A_bad_binding_in_the_save_goes_back_to_its_default_with_one_line_as_the_game_starts(string key, object value, string says)
    {
        var store = new MemoryStore();
        // A valid, non-default neighbour of the bad entry. Its F in slot 1 later tells whether one
        // binding or the whole set was put back.
        store.SetString("Keys.Launcher", "Space,F");
        // The int row stores a number where a text is expected, so it needs the other setter.
        if (value is int i) store.SetInt(key, i);
        else store.SetString(key, (string)value);
        using var host = new GameHost(store) { echoLog = false };
        host.scenes.Register("Empty", _ => { });
        host.scenes.LoadScene("Empty");
        host.Step(1f / 60f);

        var warned = host.logLines.Where(l => l.Contains("binding")).ToList();
        // One line even for the clash, where every binding is reset. That row stores only Rocket
        // on B; the other B is Bomb's default, so stored entries have to be checked against
        // defaults too.
        Assert.Single(warned);
        Assert.Contains(says, warned[0]);
        // The bad entry is deleted and not just ignored, which is what keeps the second scene load
        // below quiet.
        Assert.False(store.HasKey(key));
        var b = host.input.bindings;
        Assert.Equal((Key.B, Key.R, Key.Escape), (b.KeyOf(GameAction.Bomb, 0), b.KeyOf(GameAction.Rocket, 0), b.KeyOf(GameAction.Back, 0)));
        Assert.Equal(PadButton.Y, b.PadOf(GameAction.Rocket, 0));
        // A good binding beside a bad one stays, unless the two clashed and every one went back.
        Assert.Equal(says.Contains("two actions") ? Key.None : Key.F, b.KeyOf(GameAction.Launcher, 1));

        // Mended in the store: the next start says nothing.
        host.logLines.Clear();
        host.scenes.LoadScene("Empty");
        host.Step(1f / 60f);
        Assert.DoesNotContain(host.logLines, l => l.Contains("binding"));
    }
}
