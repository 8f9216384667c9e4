using System.Globalization;
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Bot;

/// <summary>The pages a player can tell apart on the screen, top-most first.</summary>
public enum Page
{
    Loading, Advert, Complete, Paused, Results, CoinOverlay, Garage, NotEnoughCoins, SaveNotice, Exit, Unlock, Feedback, Rate,
    MoreGames, Controls, Options, CoinShop, Themes, Challenges, Menu, Run, Settings, Unknown,
}

/// <summary>Something on the road, in the ground plane (x, z).</summary>
public enum ThingKind { Coin, Health, BombCrate, RocketCrate, Police, Obstacle, DroppedBomb, Rocket }

/// <param name="onScreen">In the view the frame is drawn through; otherwise a police car close enough to hear and to show its badge at the edge.</param>
public readonly record struct Thing(ThingKind kind, Vector2 position, Vector2 heading, float radius, bool onScreen);

/// <summary>
/// What the player sees: which page is up, where its buttons are and whether they can be pressed,
/// the texts on the canvases, and what is on the road around the car. It only reads the scene.
/// </summary>
public sealed class Eyes
{
    readonly GameHost host;
    /// <summary>The scene on screen; every run is played in a scene of its own.</summary>
    public Scene? scene { get; private set; }
    readonly List<SceneObject> roots = new();
    readonly Dictionary<string, SceneObject?> found = new();
    readonly Dictionary<Button, (Vector2 centre, int since, int seenAt)> seen = new();
    EventSystem? events;

    public readonly List<Thing> things = new();
    public Vector2 playerPosition { get; private set; }
    public Vector2 playerHeading { get; private set; }
    public bool hasPlayer { get; private set; }

    public Eyes(GameHost host) => this.host = host;

    float width => host.input.screenWidth;
    float height => host.input.screenHeight;
    int frame => host.time.frameCount;

    /// <summary>Looks at the screen afresh; a new scene means every page was built anew.</summary>
    public void Look()
    {
        var now = host.scenes.activeScene;
        if (!ReferenceEquals(now, scene))
        {
            scene = now;
            found.Clear();
            seen.Clear();
            events = null;
        }
        roots.Clear();
        now.GetRootObjects(roots);
        LookAtRoad();
    }

    public bool inGame => scene?.name == "GamePlay";

    /// <summary>The object at a path of names, each below the one before it, not necessarily its child ("Canvas/Holder/Button").</summary>
    public SceneObject? Find(string path)
    {
        if (found.TryGetValue(path, out var o) && o.IsAlive()) return o;
        var names = path.Split('/');
        o = null;
        foreach (var r in roots)
        {
            if (r.name != names[0]) continue;
            o = names.Length == 1 ? r : Below(r.transform, names, 1);
            if (o != null) break;
        }
        // Remembered only once found: a page may be built a frame later.
        if (o != null) found[path] = o;
        return o;
    }

    static SceneObject? Below(Transform t, string[] names, int next)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            int n = c.name == names[next] ? next + 1 : next;
            if (n == names.Length) return c.gameObject;
            var hit = Below(c, names, n);
            if (hit != null) return hit;
        }
        return null;
    }

    public bool Shown(string path) => Find(path) is { activeInHierarchy: true };

    public Button? ButtonAt(string path) => Find(path)?.GetComponent<Button>();

    /// <summary>The text shown at the path, without its colour tags; null when it is not on screen.</summary>
    public string? TextAt(string path)
    {
        var t = Find(path)?.GetComponent<Text>();
        return t != null && t.isActiveAndEnabled ? RichText.Strip(t.text) : null;
    }

    /// <summary>The first whole number in the text at the path.</summary>
    public int? NumberAt(string path)
    {
        var s = TextAt(path);
        if (s == null) return null;
        int i = 0;
        while (i < s.Length && !char.IsAsciiDigit(s[i])) i++;
        int j = i;
        while (j < s.Length && char.IsAsciiDigit(s[j])) j++;
        return j > i && int.TryParse(s.AsSpan(i, j - i), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;
    }

    public float? DecimalAt(string path) =>
        float.TryParse(TextAt(path), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>Where the middle of the element is on screen, in pixels.</summary>
    public Vector2 ScreenPoint(UIElement e) => Canvas.ToScreen(e.GetRect(width, height).center, width, height);

    /// <summary>
    /// The button can be pressed now: shown at full size, on screen, not covered by anything, and
    /// standing still for a few frames (no longer flying in).
    /// </summary>
    public bool Ready(Button? b, int stillFrames = 4)
    {
        if (b == null || !b.IsAlive() || !b.isActiveAndEnabled || !b.interactable) return false;
        var rect = b.GetRect(width, height);
        if (rect.scale < 0.98f) return false;
        var p = Canvas.ToScreen(rect.center, width, height);
        if (p.X < 0 || p.Y < 0 || p.X > width || p.Y > height) return false;
        int since = frame;
        if (seen.TryGetValue(b, out var last) && last.seenAt >= frame - 1 && Vector2.DistanceSquared(last.centre, p) < 0.25f) since = last.since;
        seen[b] = (p, since, frame);
        if (frame - since < stillFrames) return false;
        events ??= Find("EventSystem")?.GetComponent<EventSystem>();
        return events != null && events.HitTest(p, width, height) == b;
    }

    public bool Ready(string path, int stillFrames = 4) => Ready(ButtonAt(path), stillFrames);

    /// <summary>The page on top, as the player tells it from what is on screen.</summary>
    public Page Top()
    {
        if (host.adverts.showing) return Page.Advert;
        if (!inGame) return Page.Loading;
        if (Shown("GameComplete")) return Page.Complete;
        // Opened over the options and the pause page alike.
        if (Shown("SettingsCanvas")) return Page.Settings;
        if (Shown("PauseCanvas")) return Page.Paused;
        if (Shown("GameOverCanvas")) return Page.Results;
        if (Shown("ShopCanvas")) return Page.CoinOverlay;
        if (Shown("GarageCanvas/Garage"))
            return Shown("GarageCanvas/Garage/NotEnoughCoins") ? Page.NotEnoughCoins : Page.Garage;
        if (Shown("MenuCanvas"))
        {
            if (Shown("MenuCanvas/SaveNotice/Box")) return Page.SaveNotice;
            if (Shown("MenuCanvas/FeedBackPopUp")) return Page.Feedback;
            if (Shown("MenuCanvas/RatePopUp")) return Page.Rate;
            if (Shown("MenuCanvas/MoreGamesPopUp")) return Page.MoreGames;
            if (Shown("MenuCanvas/ExitPopUp")) return Page.Exit;
            if (Shown("MenuCanvas/UnlockPopUp")) return Page.Unlock;
            if (Shown("MenuCanvas/OptionsPage/ControlsPopUp")) return Page.Controls;
            if (Shown("MenuCanvas/OptionsPage")) return Page.Options;
            if (Shown("MenuCanvas/CoinShopPage")) return Page.CoinShop;
            if (Shown("MenuCanvas/ThemePage")) return Page.Themes;
            if (Shown("MenuCanvas/ChallengePage")) return Page.Challenges;
            return Page.Menu;
        }
        if (Shown("GameCanvas")) return Page.Run;
        return Page.Unknown;
    }

    View view;

    /// <summary>The point of the ground lies inside the picture, <paramref name="room"/> units in from its edge (less than 0: well inside).</summary>
    public bool Shows(Vector2 ground, float room) => view.Shows(new Vector3(ground.X, 0f, ground.Y), room);

    /// <summary>Police this close are heard, and their badge at the screen's edge shows where, even when out of view.</summary>
    const float Heard = 10f;

    void LookAtRoad()
    {
        things.Clear();
        hasPlayer = false;
        foreach (var o in roots)
        {
            if (o.tag != "Player" || !o.activeInHierarchy) continue;
            hasPlayer = true;
            playerPosition = Flat(o.transform.position);
            playerHeading = Heading(o.transform);
            break;
        }
        view = View.Of(host);
        foreach (var o in roots)
        {
            if (!o.activeInHierarchy || o.tag == "Player") continue;
            var t = o.transform;
            var kind = Kind(o);
            if (kind != null)
            {
                bool seen = view.Shows(t.position);
                if (seen || (kind == ThingKind.Police && hasPlayer && Vector2.Distance(Flat(t.position), playerPosition) < Heard))
                    things.Add(new Thing(kind.Value, Flat(t.position), Heading(t), Radius(kind.Value, o.name), seen));
            }
            else if (o.name == "CoinRow(Clone)")
            {
                for (int i = 0; i < t.childCount; i++)
                {
                    var c = t.GetChild(i);
                    if (c.gameObject.activeInHierarchy && view.Shows(c.position))
                        things.Add(new Thing(ThingKind.Coin, Flat(c.position), Vector2.Zero, 0.8f, true));
                }
            }
        }
    }

    /// <summary>The camera the frame is drawn through, as a test of what lies inside its picture.</summary>
    readonly record struct View(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float tanUp, float tanSide, float near, bool any)
    {
        public static View Of(GameHost host)
        {
            var cam = host.cameraOnScreen;
            if (cam == null || !cam.isActiveAndEnabled) return default;
            var t = cam.transform;
            float aspect = host.input.screenWidth / MathF.Max(1f, host.input.screenHeight);
            float tanUp = MathF.Tan(cam.FieldOfViewFor(aspect) * MathF.PI / 360f);
            return new View(t.position, t.forward, t.right, t.up, tanUp, tanUp * aspect, cam.nearClipPlane, true);
        }

        /// <summary>A point on the ground under something, with a little room for its size.</summary>
        public bool Shows(Vector3 p, float room = 1f)
        {
            if (!any) return false;
            var v = p - eye;
            float z = Vector3.Dot(v, forward);
            if (z < near) return false;
            return MathF.Abs(Vector3.Dot(v, right)) <= z * tanSide + room && MathF.Abs(Vector3.Dot(v, up)) <= z * tanUp + room;
        }
    }

    static ThingKind? Kind(SceneObject o)
    {
        switch (o.tag)
        {
            case "Police": return ThingKind.Police;
            case "bomb": return ThingKind.BombCrate;
            case "Bomb": return ThingKind.DroppedBomb;
            case "rocket": return o.name.StartsWith("RocketCrate", StringComparison.Ordinal) ? ThingKind.RocketCrate : ThingKind.Rocket;
        }
        if (o.name == "Coin(Clone)") return ThingKind.Coin;
        if (o.name == "HealthKit(Clone)") return ThingKind.Health;
        if (o.name.StartsWith("Obstacle", StringComparison.Ordinal)) return ThingKind.Obstacle;
        return null;
    }

    /// <summary>How far from its middle a thing reaches, judged by its look (the big rock is bigger).</summary>
    static float Radius(ThingKind kind, string name) => kind switch
    {
        ThingKind.Obstacle => name.StartsWith("ObstacleRock2", StringComparison.Ordinal) ? 1.5f
            : name.StartsWith("ObstacleRock1", StringComparison.Ordinal) ? 1.1f : 1.2f,
        ThingKind.Police => 1.1f,
        ThingKind.Coin => 0.8f,
        _ => 0.9f,
    };

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static Vector2 Heading(Transform t)
    {
        var f = t.forward;
        var h = new Vector2(f.X, f.Z);
        return h.LengthSquared() > 1e-8f ? Vector2.Normalize(h) : new Vector2(0, 1);
    }
}
