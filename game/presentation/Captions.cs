using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Short words for the sounds that carry meaning, for a player who cannot hear them. Only shown while
/// the captions setting is on; the same caption said again while it shows counts up instead of
/// pushing the others away.
/// </summary>
public static class Captions
{
    public const float ShowSeconds = 2.5f;
    public const int MaxShown = 3;

    public sealed class Line
    {
        public string text = "";
        public string? kind;
        public int count;
        public float said;
        string? shown, shownText;
        int shownCount;

        /// <summary>The line as it reads on screen; the view asks every frame, so it is made again only when it changes.</summary>
        public string Shown
        {
            get
            {
                if (shown == null || shownCount != count || !ReferenceEquals(shownText, text))
                {
                    shownCount = count;
                    shownText = text;
                    shown = count > 1 ? $"[{text} ×{count}]" : $"[{text}]";
                }
                return shown;
            }
        }
    }

    static readonly HostLocal<List<Line>> said = new(static () => new List<Line>());

    /// <summary>The captions showing now, oldest first.</summary>
    public static IReadOnlyList<Line> Showing() => Prune() ?? [];

    /// <summary>Shows a caption; one of a <paramref name="kind"/> takes the place of the last of that kind (a siren moving round the car).</summary>
    public static void Say(string text, string? kind = null)
    {
        if (!Accessibility.captions || Engine.HostOrNull is not { } host || Prune() is not { } lines) return;
        float now = host.time.unscaledTime;
        if (kind != null) lines.RemoveAll(l => l.kind == kind && l.text != text);
        foreach (var l in lines)
            if (l.text == text)
            {
                l.count++;
                l.said = now;
                return;
            }
        if (lines.Count == MaxShown) lines.RemoveAt(0);
        lines.Add(new Line { text = text, kind = kind, count = 1, said = now });
    }

    static List<Line>? Prune()
    {
        if (Engine.HostOrNull is not { } host) return null;
        var lines = said.In(host);
        float now = host.time.unscaledTime;
        // Asked every frame: a plain loop, so nothing is allocated.
        for (int i = lines.Count - 1; i >= 0; i--)
            if (now - lines[i].said > ShowSeconds) lines.RemoveAt(i);
        return lines;
    }

    /// <summary>Where a point lies seen from a car: ahead, behind, left or right of its heading.</summary>
    public static string Direction(Transform from, Vector3 point)
    {
        var to = point - from.position;
        float ahead = Vector3.Dot(to, from.forward), side = Vector3.Dot(to, from.right);
        if (MathF.Abs(ahead) >= MathF.Abs(side)) return ahead >= 0f ? "ahead" : "behind";
        return side >= 0f ? "right" : "left";
    }
}

/// <summary>
/// Shows the captions at the screen's bottom edge, and says when a siren closes in and from where:
/// the nearest police car heading for the player inside <see cref="sirenRange"/>.
/// </summary>
public sealed class CaptionView : Behaviour
{
    public KSTGameController? controller;
    public Text[] lines = [];
    /// <summary>What shows or hides with each line (its plate); the line itself where unset.</summary>
    public SceneObject?[] plates = [];
    public float sirenRange = 20f;
    /// <summary>A siren from the same side is said again after this many seconds.</summary>
    public float sirenRepeat = 4f;
    [NonCloned] string? lastSide;
    [NonCloned] float sirenSaidAt = float.NegativeInfinity;

    protected override void LateUpdate()
    {
        if (Accessibility.captions) HearSirens();
        var shown = Captions.Showing();
        for (int i = 0; i < lines.Length; i++)
        {
            var t = lines[i];
            if (t == null) continue;
            // The newest caption sits on the bottom line.
            int k = shown.Count - lines.Length + i;
            bool on = k >= 0 && k < shown.Count;
            var shownObject = i < plates.Length && plates[i] != null ? plates[i]! : t.gameObject;
            if (shownObject.activeSelf != on) shownObject.SetActive(on);
            if (!on) continue;
            string text = shown[k].Shown;
            if (t.text != text) t.text = text;
        }
    }

    void HearSirens()
    {
        var gc = controller;
        if (!gc.IsAlive() || !gc!.gameStarted || gc.isGameOver || !gc.playerObject.IsAlive()) return;
        var player = gc.playerObject!;
        var at = player.transform.position;
        KSTCar? nearest = null;
        float best = sirenRange * sirenRange;
        foreach (var car in KSTCar.OnRoad(gameObject.Scene!.host))
        {
            if (ReferenceEquals(car, player) || car.health <= 0f) continue;
            var t = car.transform;
            var to = at - t.position;
            to.Y = 0f;
            float dd = to.LengthSquared();
            if (dd >= best || Vector3.Dot(t.forward, to) <= 0f) continue;
            best = dd;
            nearest = car;
        }
        if (nearest == null)
        {
            lastSide = null;
            return;
        }
        string side = Captions.Direction(player.transform, nearest.transform.position);
        float now = Clock.unscaledTime;
        if (side == lastSide && now - sirenSaidAt < sirenRepeat) return;
        lastSide = side;
        sirenSaidAt = now;
        Captions.Say("Siren closing in, " + side, "siren");
    }
}
