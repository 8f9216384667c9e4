using System.Text;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// How a hint names an action: the key bound to it, or the pad's button drawn in its colour, after
/// the device last used; with --touch the hint speaks of touch instead. A hint is a line with
/// {Action} marks ({Confirm}, {Back}, {Steer}, {Move}, {Bomb}...), filled in here.
/// </summary>
public static class Prompts
{
    public static bool pad => !Input.isPhone && Input.lastDevice == InputDevice.Pad;

    /// <summary>Changes whenever a filled hint would read differently.</summary>
    public static int version => Input.bindings.version * 4 + (Input.isPhone ? 2 : pad ? 1 : 0);

    /// <summary>The action's first key, or its first pad button, as the device in hand has it.</summary>
    public static string Of(GameAction a) => pad ? PadOf(a) : KeyOf(a);

    public static string KeyOf(GameAction a)
    {
        var b = Input.bindings;
        var k = b.KeyOf(a, 0) != Key.None ? b.KeyOf(a, 0) : b.KeyOf(a, 1);
        return Bindings.KeyName(k);
    }

    public static string PadOf(GameAction a)
    {
        var b = Input.bindings;
        var p = b.PadOf(a, 0) != PadButton.None ? b.PadOf(a, 0) : b.PadOf(a, 1);
        return Glyph(p);
    }

    /// <summary>Every key of an action, "B / Q".</summary>
    public static string KeysOf(GameAction a) => Both(Bindings.KeyName(Input.bindings.KeyOf(a, 0)), Bindings.KeyName(Input.bindings.KeyOf(a, 1)));

    public static string PadsOf(GameAction a) => Both(Glyph(Input.bindings.PadOf(a, 0)), Glyph(Input.bindings.PadOf(a, 1)));

    static string Both(string first, string second) => first == "-" ? second : second == "-" ? first : $"{first} / {second}";

    /// <summary>A pad button as the pads print it: the face buttons in their colours.</summary>
    public static string Glyph(PadButton p) => p switch
    {
        PadButton.A => "<color=#4CD964>A</color>",
        PadButton.B => "<color=#FF5A4E>B</color>",
        PadButton.X => "<color=#4DA3FF>X</color>",
        PadButton.Y => "<color=#FFD23F>Y</color>",
        _ => Bindings.PadName(p),
    };

    /// <summary>The steering keys in pairs, "← →, A D".</summary>
    public static string SteerKeys()
    {
        var b = Input.bindings;
        var pairs = new List<string>(2);
        for (int s = 0; s < Bindings.Slots; s++)
        {
            var (l, r) = (b.KeyOf(GameAction.SteerLeft, s), b.KeyOf(GameAction.SteerRight, s));
            if (l != Key.None || r != Key.None) pairs.Add($"{Bindings.KeyName(l)} {Bindings.KeyName(r)}");
        }
        return pairs.Count == 0 ? "-" : string.Join(", ", pairs);
    }

    /// <summary>The stick and the steering buttons, "left stick, d-pad".</summary>
    public static string SteerPads()
    {
        var b = Input.bindings;
        var pairs = new List<string>(3) { "left stick" };
        for (int s = 0; s < Bindings.Slots; s++)
        {
            var (l, r) = (b.PadOf(GameAction.SteerLeft, s), b.PadOf(GameAction.SteerRight, s));
            if (l == PadButton.DpadLeft && r == PadButton.DpadRight) pairs.Add("d-pad");
            else if (l != PadButton.None || r != PadButton.None) pairs.Add($"{Glyph(l)} {Glyph(r)}");
        }
        return string.Join(", ", pairs);
    }

    /// <summary>Both ways of steering, as one mark; <paramref name="all"/> names the second keys too ("← → / A D").</summary>
    static string Steer(bool all)
    {
        if (pad)
        {
            var b = Input.bindings;
            return b.PadOf(GameAction.SteerLeft, 0) == PadButton.DpadLeft && b.PadOf(GameAction.SteerRight, 0) == PadButton.DpadRight
                ? "stick / d-pad" : $"stick / {PadOf(GameAction.SteerLeft)} {PadOf(GameAction.SteerRight)}";
        }
        var keys = Input.bindings;
        string first = $"{KeyOf(GameAction.SteerLeft)} {KeyOf(GameAction.SteerRight)}";
        var (l, r) = (keys.KeyOf(GameAction.SteerLeft, 1), keys.KeyOf(GameAction.SteerRight, 1));
        return all && l != Key.None && r != Key.None && keys.KeyOf(GameAction.SteerLeft, 0) != Key.None
            ? $"{first} / {Bindings.KeyName(l)} {Bindings.KeyName(r)}" : first;
    }

    /// <summary>The hint with its marks filled in; the touch line under --touch.</summary>
    public static string Fill(string template, string touch)
    {
        if (Input.isPhone) return touch;
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i), close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            string mark = template[(open + 1)..close];
            sb.Append(mark switch
            {
                "Steer" => Steer(all: false),
                "SteerAll" => Steer(all: true),
                "Move" => pad ? "d-pad" : "↑ ↓",
                _ => Enum.TryParse<GameAction>(mark, out var a) && Enum.IsDefined(a) ? Of(a) : template[open..(close + 1)],
            });
            i = close + 1;
        }
        return sb.ToString();
    }
}
