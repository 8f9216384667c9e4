using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The rebinding page: a cell pressed waits for the next key (or pad button), binds it, and says on
/// the status line what came of it: bound, swapped with the action that had it, or refused. Every
/// change is saved at once.
/// </summary>
public sealed class KSTRebind : Behaviour
{
    /// <summary>Two cells an action, in the order of <see cref="GameAction"/>.</summary>
    public Button[] keyCells = [], padCells = [];
    public Text? status;
    [NonCloned] Text?[] keyLabels = [], padLabels = [];
    [NonCloned] GameAction action;
    [NonCloned] int slot;
    [NonCloned] bool pad, waiting, armed;
    [NonCloned] int shownVersion = -1;

    public bool isWaiting => waiting;

    static Text? LabelOf(Button b) => b.transform.Find("Label")?.gameObject.GetComponent<Text>();

    protected override void OnEnable()
    {
        Say("Choose a cell, then press the key or button for it");
        shownVersion = -1;
    }

    protected override void OnDisable() => Stop();

    public void Listen(GameAction a, int s, bool onPad)
    {
        Stop();
        if (Bindings.IsFixed(a, s))
        {
            Say(onPad ? "B always backs out: it stays on Pause, back" : "Esc always backs out: it stays on Pause, back");
            return;
        }
        (action, slot, pad, waiting, armed) = (a, s, onPad, true, false);
        Input.BeginCapture();
        shownVersion = -1;
        Say(onPad ? $"Press a pad button for {Bindings.ActionName(a)}  ·  B keeps it as it was"
            : $"Press a key for {Bindings.ActionName(a)}  ·  Esc keeps it  ·  Backspace clears it");
    }

    public void ResetToDefaults()
    {
        Stop();
        Input.bindings.Reset();
        Save();
        Say("Every key and button is back on its default");
    }

    void Stop()
    {
        if (!waiting) return;
        waiting = false;
        shownVersion = -1;
        Input.EndCapture();
    }

    protected override void Update()
    {
        if (waiting) Catch();
        if (shownVersion != Input.bindings.version) Show();
    }

    void Catch()
    {
        // The press that chose the cell is still new in the frame it did.
        if (!armed)
        {
            armed = true;
            return;
        }
        var b = Input.bindings;
        var k = Input.KeyPressed();
        var p = Input.PadPressed();
        if (Input.GetMouseButtonDown(0) || k == Key.Escape || (pad && p == PadButton.B))
        {
            Stop();
            Say("Nothing changed");
            return;
        }
        if (pad ? p == PadButton.None : k == Key.None) return;
        Stop();
        if (!pad && k == Key.Backspace)
        {
            b.Clear(action, slot, pad: false);
            Save();
            Say($"{Bindings.ActionName(action)}: the key is cleared");
            return;
        }
        var result = pad ? b.BindPad(action, slot, p) : b.BindKey(action, slot, k);
        if (result.bound) Save();
        Say(result.message);
    }

    static void Save() => Input.bindings.Save(Engine.Host.store);

    void Say(string line)
    {
        if (status.IsAlive()) status!.text = line;
    }

    void Show()
    {
        var b = Input.bindings;
        shownVersion = b.version;
        // The cells are handed over after the page is made.
        if (keyLabels.Length != keyCells.Length) keyLabels = Array.ConvertAll(keyCells, LabelOf);
        if (padLabels.Length != padCells.Length) padLabels = Array.ConvertAll(padCells, LabelOf);
        for (int i = 0; i < keyLabels.Length; i++)
        {
            var (a, s) = ((GameAction)(i / Bindings.Slots), i % Bindings.Slots);
            bool here = waiting && a == action && s == slot;
            if (keyLabels[i].IsAlive()) keyLabels[i]!.text = here && !pad ? "press" : Bindings.KeyName(b.KeyOf(a, s));
            if (i < padLabels.Length && padLabels[i].IsAlive()) padLabels[i]!.text = here && pad ? "press" : Prompts.Glyph(b.PadOf(a, s));
        }
    }
}
