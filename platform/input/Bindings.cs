namespace Tarvolt.Platform;

/// <summary>What a player can bind a key or a pad button to; the rules read these as they always did.</summary>
public enum GameAction { SteerLeft, SteerRight, Confirm, Back, Bomb, Rocket, Launcher, Restart, Fullscreen, Overlay }

public enum PadButton { None, A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, DpadLeft, DpadRight, DpadUp, DpadDown }

/// <summary>The device a player touched last, for the prompts.</summary>
public enum InputDevice { Keyboard, Pad, Pointer }

/// <summary>How a bind ended, with the line the Controls page shows.</summary>
public readonly record struct BindResult(bool bound, string message, GameAction? swappedWith = null);

/// <summary>
/// Keys and pad buttons of each action, two of each, kept in the store. The input model turns them
/// into the buttons and keys the rules read ("Submit", "Cancel", "Restart", B, R, Space...), so a
/// rebound key plays exactly as the default one did and a log of device input replays with them.
/// </summary>
public sealed class Bindings
{
    public const int Slots = 2;
    public static readonly int Count = Enum.GetValues<GameAction>().Length;

    readonly Key[,] keys = new Key[Count, Slots];
    readonly PadButton[,] pads = new PadButton[Count, Slots];

    /// <summary>Grows on every change, so prompts know when to speak again.</summary>
    public int version { get; private set; }

    [ProcessWide]
    static readonly (GameAction action, Key k1, Key k2, PadButton p1, PadButton p2)[] Default =
    [
        (GameAction.SteerLeft, Key.Left, Key.A, PadButton.DpadLeft, PadButton.None),
        (GameAction.SteerRight, Key.Right, Key.D, PadButton.DpadRight, PadButton.None),
        (GameAction.Confirm, Key.Enter, Key.None, PadButton.A, PadButton.None),
        (GameAction.Back, Key.Escape, Key.None, PadButton.B, PadButton.None),
        (GameAction.Bomb, Key.B, Key.None, PadButton.X, PadButton.LeftShoulder),
        (GameAction.Rocket, Key.R, Key.None, PadButton.Y, PadButton.RightShoulder),
        (GameAction.Launcher, Key.Space, Key.None, PadButton.None, PadButton.None),
        (GameAction.Restart, Key.F5, Key.None, PadButton.Back, PadButton.None),
        (GameAction.Fullscreen, Key.F11, Key.None, PadButton.None, PadButton.None),
        (GameAction.Overlay, Key.F3, Key.None, PadButton.None, PadButton.None),
    ];

    /// <summary>The key the rules read for an action; steering reads as A and D, which the axis takes.</summary>
    public static Key RuleKey(GameAction a) => a switch
    {
        GameAction.SteerLeft => Key.A,
        GameAction.SteerRight => Key.D,
        GameAction.Confirm => Key.Enter,
        GameAction.Back => Key.Escape,
        GameAction.Bomb => Key.B,
        GameAction.Rocket => Key.R,
        GameAction.Launcher => Key.Space,
        GameAction.Restart => Key.F5,
        GameAction.Fullscreen => Key.F11,
        GameAction.Overlay => Key.F3,
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    public Bindings() => Reset();

    public Key KeyOf(GameAction a, int slot) => keys[(int)a, slot];
    public PadButton PadOf(GameAction a, int slot) => pads[(int)a, slot];

    /// <summary>Escape and the pad's B always back out: the first slot of Back holds them for good.</summary>
    public static bool IsFixed(GameAction a, int slot) => a == GameAction.Back && slot == 0;

    public void Reset()
    {
        foreach (var (a, k1, k2, p1, p2) in Default) SetDefault(a);
        version++;
    }

    void SetDefault(GameAction a)
    {
        var d = Default[(int)a];
        (keys[(int)a, 0], keys[(int)a, 1], pads[(int)a, 0], pads[(int)a, 1]) = (d.k1, d.k2, d.p1, d.p2);
    }

    static bool Steers(GameAction a) => a is GameAction.SteerLeft or GameAction.SteerRight;

    /// <summary>Why a key cannot go on an action, or null when it can.</summary>
    static string? Refusal(GameAction a, Key k) => k switch
    {
        Key.Escape => "Esc always backs out",
        Key.Up or Key.Down or Key.W or Key.S or Key.Tab => $"{KeyName(k)} moves between buttons",
        Key.Left or Key.Right when !Steers(a) => $"{KeyName(k)} moves between buttons",
        _ => null,
    };

    static string? Refusal(GameAction a, PadButton p) => p switch
    {
        PadButton.B => "B always backs out",
        PadButton.DpadUp or PadButton.DpadDown => "the d-pad moves between buttons",
        PadButton.DpadLeft or PadButton.DpadRight when !Steers(a) => "the d-pad moves between buttons",
        _ => null,
    };

    public BindResult BindKey(GameAction a, int slot, Key k) =>
        k == Key.None ? new(false, "no key") : Bind(keys, a, slot, k, "Esc", Refusal, KeyName);

    public BindResult BindPad(GameAction a, int slot, PadButton p) =>
        p == PadButton.None ? new(false, "no button") : Bind(pads, a, slot, p, "B", Refusal, PadName);

    /// <summary>Puts a key or button on a slot: a taken one swaps with the action that had it, unless that one may not take the old one.</summary>
    BindResult Bind<T>(T[,] table, GameAction a, int slot, T value, string backKey, Func<GameAction, T, string?> refusal, Func<T, string> name)
        where T : struct, Enum
    {
        if (IsFixed(a, slot)) return new(false, $"{backKey} always backs out: {ActionName(a)} keeps it");
        if (refusal(a, value) is { } why) return new(false, $"{why}: not bound");
        var old = table[(int)a, slot];
        for (int o = 0; o < Count; o++)
            for (int s = 0; s < Slots; s++)
            {
                if ((o == (int)a && s == slot) || !EqualityComparer<T>.Default.Equals(table[o, s], value)) continue;
                var other = (GameAction)o;
                bool swapped = o != (int)a;
                // On the other slot of the same action the two slots just trade places.
                if (swapped && (IsFixed(other, s) || (!old.Equals(default(T)) && refusal(other, old) != null)))
                    return new(false, $"{name(value)} is on {ActionName(other)}: not bound");
                table[o, s] = old;
                table[(int)a, slot] = value;
                version++;
                return swapped
                    ? new(true, $"{name(value)} was on {ActionName(other)}: swapped, {ActionName(other)} is now {name(old)}", other)
                    : new(true, $"{ActionName(a)}: {name(value)}");
            }
        table[(int)a, slot] = value;
        version++;
        return new(true, $"{ActionName(a)}: {name(value)}");
    }

    /// <summary>Empties a slot (the fixed one stays).</summary>
    public void Clear(GameAction a, int slot, bool pad)
    {
        if (IsFixed(a, slot)) return;
        if (pad) pads[(int)a, slot] = PadButton.None;
        else keys[(int)a, slot] = Key.None;
        version++;
    }

    /// <summary>The action a key is bound to, if any.</summary>
    public GameAction? ActionOfKey(Key k)
    {
        if (k == Key.None) return null;
        for (int a = 0; a < Count; a++)
            for (int s = 0; s < Slots; s++)
                if (keys[a, s] == k) return (GameAction)a;
        return null;
    }

    public static string StoreKey(GameAction a, bool pad) => (pad ? "Pad." : "Keys.") + a;

    /// <summary>Writes every action that differs from its default and drops the others, so a fresh save stays as it was.</summary>
    public void Save(IKeyValueStore store)
    {
        foreach (var a in Enum.GetValues<GameAction>())
        {
            var d = Default[(int)a];
            string k = Text(keys[(int)a, 0], keys[(int)a, 1]), dk = Text(d.k1, d.k2);
            string p = Text(pads[(int)a, 0], pads[(int)a, 1]), dp = Text(d.p1, d.p2);
            if (k == dk) { if (store.HasKey(StoreKey(a, false))) store.DeleteKey(StoreKey(a, false)); }
            else store.SetString(StoreKey(a, false), k);
            if (p == dp) { if (store.HasKey(StoreKey(a, true))) store.DeleteKey(StoreKey(a, true)); }
            else store.SetString(StoreKey(a, true), p);
        }
    }

    static string Text<T>(T first, T second) where T : struct, Enum => $"{first},{second}";

    /// <summary>
    /// The store's bindings; what names no key or button, one that may not be bound, or an action that
    /// shares a key with one before it is put back to its default with one line, and the store mended.
    /// </summary>
    public static Bindings Load(IKeyValueStore store, Action<string> warn)
    {
        var b = new Bindings();
        foreach (var a in Enum.GetValues<GameAction>())
        {
            foreach (bool pad in (bool[])[false, true])
            {
                string name = StoreKey(a, pad);
                if (!store.HasKey(name)) continue;
                string text = store.GetString(name, "\0");
                string? why = pad ? b.ReadPads(a, text) : b.ReadKeys(a, text);
                if (why == null) continue;
                warn($"the stored binding {name} ({Shown(text)}) {why}; {ActionName(a)} is back on its default");
                if (pad) (b.pads[(int)a, 0], b.pads[(int)a, 1]) = (Default[(int)a].p1, Default[(int)a].p2);
                else (b.keys[(int)a, 0], b.keys[(int)a, 1]) = (Default[(int)a].k1, Default[(int)a].k2);
                store.DeleteKey(name);
            }
        }
        if (b.Clash() is { } clash)
        {
            warn($"the stored bindings put {clash} on two actions; every binding is back on its default");
            foreach (var a in Enum.GetValues<GameAction>())
                foreach (bool pad in (bool[])[false, true])
                    if (store.HasKey(StoreKey(a, pad))) store.DeleteKey(StoreKey(a, pad));
            b.Reset();
        }
        return b;
    }

    static string Shown(string text) => text == "\0" ? "not a text" : text.Length > 40 ? $"\"{text[..40]}...\"" : $"\"{text}\"";

    string? ReadKeys(GameAction a, string text) => Read(keys, a, text, Names, Refusal, Key.Escape, "key", "Esc");

    string? ReadPads(GameAction a, string text) => Read(pads, a, text, PadNames, Refusal, PadButton.B, "button", "B");

    /// <summary>Two names into an action's slots, or why they cannot go there.</summary>
    static string? Read<T>(T[,] table, GameAction a, string text, Dictionary<string, T> names, Func<GameAction, T, string?> refusal,
        T back, string what, string backName) where T : struct, Enum
    {
        var parts = text.Split(',');
        if (parts.Length != Slots) return $"is not two {what}s";
        for (int s = 0; s < Slots; s++)
        {
            if (!names.TryGetValue(parts[s], out var v)) return $"names no {what} (\"{Trim(parts[s])}\")";
            bool none = v.Equals(default(T));
            if (!none && refusal(a, v) is { } why) return $"may not be bound ({why})";
            if (IsFixed(a, s) && !v.Equals(back)) return $"takes {backName} off backing out";
            table[(int)a, s] = v;
        }
        if (!table[(int)a, 0].Equals(default(T)) && table[(int)a, 0].Equals(table[(int)a, 1])) return $"holds one {what} twice";
        return null;
    }

    static string Trim(string s) => s.Length > 20 ? s[..20] + "..." : s;

    /// <summary>A key or button on two actions, named, or null.</summary>
    string? Clash()
    {
        for (int a = 0; a < Count; a++)
            for (int s = 0; s < Slots; s++)
                for (int o = a + 1; o < Count; o++)
                    for (int t = 0; t < Slots; t++)
                    {
                        if (keys[a, s] != Key.None && keys[a, s] == keys[o, t]) return KeyName(keys[a, s]);
                        if (pads[a, s] != PadButton.None && pads[a, s] == pads[o, t]) return PadName(pads[a, s]);
                    }
        return null;
    }

    // By name only: Enum.TryParse would take "7" or "B, R" as well.
    [ProcessWide] static readonly Dictionary<string, Key> Names = Enum.GetValues<Key>().ToDictionary(k => k.ToString(), k => k, StringComparer.Ordinal);
    [ProcessWide] static readonly Dictionary<string, PadButton> PadNames = Enum.GetValues<PadButton>().ToDictionary(k => k.ToString(), k => k, StringComparer.Ordinal);

    public static string ActionName(GameAction a) => a switch
    {
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Confirm => "Confirm",
        GameAction.Back => "Pause, back",
        GameAction.Bomb => "Drop a bomb",
        GameAction.Rocket => "Fire a rocket",
        GameAction.Launcher => "Launcher",
        GameAction.Restart => "Quick restart",
        GameAction.Fullscreen => "Fullscreen",
        _ => "Frame time overlay",
    };

    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        Key.Escape => "Esc",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Backspace => "Backspace",
        Key.LeftShift => "Shift",
        Key.LeftControl => "Ctrl",
        Key.RightShift => "Right Shift",
        Key.RightControl => "Right Ctrl",
        Key.Alpha0 => "0",
        >= Key.Alpha5 and <= Key.Alpha9 => ((char)('5' + (k - Key.Alpha5))).ToString(),
        >= Key.Alpha1 and <= Key.Alpha4 => ((char)('1' + (k - Key.Alpha1))).ToString(),
        _ => k.ToString(),
    };

    public static string PadName(PadButton p) => p switch
    {
        PadButton.None => "-",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.DpadLeft => "d-pad ←",
        PadButton.DpadRight => "d-pad →",
        PadButton.DpadUp => "d-pad ↑",
        PadButton.DpadDown => "d-pad ↓",
        _ => p.ToString(),
    };
}
