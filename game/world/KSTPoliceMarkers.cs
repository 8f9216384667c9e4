using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Badges at the screen's edge for the police cars that head for the player from outside the view,
/// so a ram from off screen is seen coming. A car any part of which is in view gets none; cars whose
/// badges would touch share one that counts them; no badge covers a control of the HUD. Nearer cars
/// show stronger; far ones fade out.
/// </summary>
public sealed class KSTPoliceMarkers : Behaviour
{
    public static KSTGameController? gameController { get => gameControllerSlot.value; set => gameControllerSlot.value = value; }
    static readonly HostLocal<KSTGameController?> gameControllerSlot = new();

    /// <summary>One picture per badge that can be shown at once; each may have an "Arrow" child that turns to point at its cars and a "Count" text.</summary>
    public Image[] markers = [];
    public Camera? viewCamera;
    /// <summary>Cars farther than this from the player get no marker.</summary>
    public float range = 42f;
    /// <summary>Closer than this a marker shows at full strength, fading towards <see cref="range"/>.</summary>
    public float fadeFrom = 14f;
    public float minAlpha = 0.75f;
    /// <summary>Distance of a marker's centre from the screen's edges, canvas units.</summary>
    public float edgeMargin = 56f;
    /// <summary>Distance from the top edge; the HUD's top row is kept clear through <see cref="keepClear"/>.</summary>
    public float topMargin = 56f;
    /// <summary>The HUD's parts no badge may cover (those shown at the moment): counters, buttons, the steering wheel.</summary>
    public UIElement[] keepClear = [];
    /// <summary>Room left between a badge and a part it keeps clear of, or another badge, canvas units.</summary>
    public float gap = 6f;
    /// <summary>Radius of a badge's disc at full size, canvas units.</summary>
    public float badgeRadius = 25f;
    /// <summary>How far the arrow sits out from the marker's centre, towards its car.</summary>
    public float arrowOffset = 30f;
    /// <summary>Half the size of the arrow picture, canvas units.</summary>
    public float arrowRadius = 15f;
    /// <summary>Radius of a car's body, metres: a car counts as in view while any of it is.</summary>
    public float carRadius = 2.4f;
    /// <summary>A car counts as closing in when its heading is within this many degrees of the player.</summary>
    public float closingAngle = 70f;
    /// <summary>The scene is searched for cars this often; their positions are read every frame.</summary>
    public float rescanInterval = 0.25f;

    /// <summary>A car worth a badge and where on the edge it would go; several may share one badge.</summary>
    struct Sight
    {
        public KSTCar car;
        public float distance, along;
        /// <summary>Its place on the edge seen from the middle of the screen.</summary>
        public Vector2 toward;
    }

    /// <summary>A badge as placed: how many cars it stands for, the nearest of them, where along the edge they are and where it sits.</summary>
    struct Badge
    {
        public int count, nearest;
        public float along;
        /// <summary>Where it sits, on the ring.</summary>
        public Vector2 at;
    }


    // Held for one life each: a car that goes back to its pool before the next search is let go.
    // Room for a busy road from the start, so a growing chase never regrows it.
    [NonCloned] readonly List<CarHold> cars = new(256);
    [NonCloned] float rescanIn;
    // Room for a big crowd from the start, so a growing one never regrows them mid-run.
    [NonCloned] Sight[] sights = new Sight[1024];
    [NonCloned] Badge[] badges = new Badge[1024];
    [NonCloned] UIRect[] clear = [];
    [NonCloned] int clearCount;
    [NonCloned] Transform?[] arrows = [];
    [NonCloned] Text?[] counts = [];
    [NonCloned] int[] shownCounts = [];
    // Every picture of a marker with its own full alpha, so the whole badge fades together.
    [NonCloned] (Graphic graphic, float alpha)[][] parts = [];

    /// <summary>Badges on screen now.</summary>
    public int shownCount { get; private set; }

    /// <summary>Cars the badge on screen at that index stands for.</summary>
    public int CarsOn(int marker) => marker < shownCount ? shownCounts[marker] : 0;

    protected override void Start()
    {
        if (!gameController.IsAlive()) gameController = FindObjectOfType<KSTGameController>();
        arrows = new Transform?[markers.Length];
        counts = new Text?[markers.Length];
        shownCounts = new int[markers.Length];
        parts = new (Graphic, float)[markers.Length][];
        for (int i = 0; i < markers.Length; i++)
        {
            var m = markers[i];
            arrows[i] = m.IsAlive() ? m.transform.Find("Arrow") : null;
            counts[i] = m.IsAlive() ? m.transform.Find("Count")?.gameObject.GetComponent<Text>() : null;
            var list = new List<(Graphic, float)>();
            if (m.IsAlive())
            {
                list.Add((m, m.color.a));
                for (int c = 0; c < m.transform.childCount; c++)
                    if (m.transform.GetChild(c).gameObject.GetComponent<Graphic>() is { } g) list.Add((g, g.color.a));
            }
            parts[i] = [.. list];
        }
        HideFrom(0);
    }

    protected override void LateUpdate()
    {
        var gc = gameController;
        var cam = viewCamera.IsAlive() ? viewCamera : Camera.main;
        if (!gc.IsAlive() || !gc!.gameStarted || gc.isGameOver || !gc.playerObject.IsAlive() || cam == null)
        {
            HideFrom(0);
            return;
        }

        rescanIn -= Clock.deltaTime;
        if (rescanIn <= 0f)
        {
            rescanIn = rescanInterval;
            cars.Clear();
            foreach (var onRoad in KSTCar.OnRoad(gameObject.Scene!.host)) cars.Add(new CarHold(onRoad));
        }

        var half = HalfCanvas();
        var inner = Inner(half);
        var middle = new Vector2(0f, RingMiddle());
        int n = Gather(gc.playerObject!, cam!, half, inner, middle);
        ReadKeepClear(half, middle);
        int groups = Group(n, inner);
        shownCount = Math.Min(groups, markers.Length);
        for (int i = 0; i < shownCount; i++) Place(i, badges[i], middle, inner);
        HideFrom(shownCount);
    }

    /// <summary>The cars that earn a badge, sorted along the edge.</summary>
    int Gather(KSTCar player, Camera cam, Vector2 half, Vector2 inner, Vector2 middle)
    {
        var playerPos = player.transform.position;
        // Every car of a crowd is asked these every frame: the camera's side of the test is made once,
        // the range is compared squared and the heading by its cosine, and most cars go at one of them.
        var view = new View(cam);
        float rangeSquared = range * range, cosClosing = Trig.Cos(Math.Clamp(closingAngle, 0f, 180f) * Mathx.Deg2Rad);
        int n = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i].car;
            if (car == null || ReferenceEquals(car, player) || car.health <= 0f) continue;
            var t = car.transform;
            var position = t.position;
            var toPlayer = playerPos - position;
            toPlayer.Y = 0f;
            float dd = toPlayer.LengthSquared();
            if (dd > rangeSquared || dd < 1e-6f) continue;
            if (!Closing(Flat(t.forward), toPlayer, cosClosing)) continue;
            if (view.Sees(position, carRadius)) continue;
            if (n == sights.Length) Array.Resize(ref sights, n * 2);
            var toward = EdgePosition(cam, position, half, edgeMargin, topMargin);
            sights[n++] = new Sight { car = car, distance = MathF.Sqrt(dd), toward = toward, along = Along(toward - middle, inner) };
        }
        sights.AsSpan(0, n).Sort(AlongTheEdge);
        return n;
    }

    /// <summary>Whether the angle between the two is within the one whose cosine is given (a zero heading counts as within).</summary>
    static bool Closing(Vector3 heading, Vector3 toPlayer, float cosAngle)
    {
        float denom = MathF.Sqrt(heading.LengthSquared() * toPlayer.LengthSquared());
        if (denom < 1e-15f) return true;
        return Math.Clamp(Vector3.Dot(heading, toPlayer) / denom, -1f, 1f) >= cosAngle;
    }

    // Made once: a sort handed a comparer object would wrap it in a new delegate every frame.
    static readonly Comparison<Sight> AlongTheEdge = static (a, b) => a.along.CompareTo(b.along);

    /// <summary>The parts to keep clear of, as rectangles on the ring's terms.</summary>
    void ReadKeepClear(Vector2 half, Vector2 middle)
    {
        clearCount = 0;
        if (clear.Length < keepClear.Length) clear = new UIRect[keepClear.Length];
        float w = Screen.width, h = Screen.height;
        for (int i = 0; i < keepClear.Length; i++)
        {
            var e = keepClear[i];
            if (!e.IsAlive() || !e.gameObject.activeInHierarchy) continue;
            var r = e.GetRect(w, h);
            clear[clearCount++] = r with { center = r.center - half - middle };
        }
    }

    /// <summary>
    /// Runs of cars whose badges would touch become one badge; each sits at the free place on the edge
    /// nearest to its cars, and badges that land too close merge again. Nearest cars' badges first.
    /// </summary>
    int Group(int n, Vector2 inner)
    {
        if (n == 0) return 0;
        if (badges.Length < n) badges = new Badge[sights.Length];
        float perimeter = 4f * (inner.X + inner.Y);
        float apart = 2f * badgeRadius * MaxScale + gap;
        int groups = 0;
        for (int i = 0; i < n; i++)
        {
            var at = AtAlong(sights[i].along, inner);
            if (groups > 0 && Vector2.Distance(badges[groups - 1].at, at) < apart) Join(groups - 1, i, inner);
            else badges[groups++] = new Badge { count = 1, nearest = i, along = sights[i].along, at = at };
        }

        // Moved clear of the HUD, a badge may come too close to its neighbour: those merge and move again.
        for (int pass = 0; pass < 4; pass++)
        {
            // The edge runs round: the last badge may meet the first.
            if (groups > 1 && Vector2.Distance(badges[groups - 1].at, badges[0].at) < apart)
            {
                badges[groups - 1].along -= perimeter;
                MergeInto(0, groups - 1);
                groups--;
            }
            for (int g = 0; g + 1 < groups; g++)
            {
                if (Vector2.Distance(badges[g].at, badges[g + 1].at) >= apart) continue;
                MergeInto(g, g + 1);
                for (int k = g + 1; k + 1 < groups; k++) badges[k] = badges[k + 1];
                groups--;
                g--;
            }
            bool moved = false;
            for (int g = 0; g < groups; g++)
            {
                var b = badges[g];
                var free = FreePlace(b.along, inner, out bool found);
                if (!found) b.count = 0;
                moved |= found && Vector2.DistanceSquared(free, b.at) > 1f;
                b.at = free;
                badges[g] = b;
            }
            if (!moved || !Crowded(groups, apart)) break;
        }

        // Nowhere free for it: no badge. Then the nearest cars' badges go first.
        int kept = 0;
        for (int g = 0; g < groups; g++)
            if (badges[g].count > 0) badges[kept++] = badges[g];
        for (int i = 1; i < kept; i++)
        {
            var b = badges[i];
            int j = i - 1;
            while (j >= 0 && sights[badges[j].nearest].distance > sights[b.nearest].distance) { badges[j + 1] = badges[j]; j--; }
            badges[j + 1] = b;
        }
        return kept;
    }

    bool Crowded(int groups, float apart)
    {
        for (int g = 0; g < groups; g++)
            for (int k = g + 1; k < groups; k++)
                if (badges[g].count > 0 && badges[k].count > 0 && Vector2.Distance(badges[g].at, badges[k].at) < apart) return true;
        return false;
    }

    void Join(int g, int sight, Vector2 inner)
    {
        var b = badges[g];
        b.count++;
        if (sights[sight].distance < sights[b.nearest].distance) b.nearest = sight;
        b.along += (sights[sight].along - b.along) / b.count;
        b.at = AtAlong(b.along, inner);
        badges[g] = b;
    }

    /// <summary>Badge <paramref name="other"/>'s cars join badge <paramref name="into"/>, which moves to the middle of them all.</summary>
    void MergeInto(int into, int other)
    {
        var a = badges[into];
        var b = badges[other];
        a.along = (a.along * a.count + b.along * b.count) / MathF.Max(1, a.count + b.count);
        a.count += b.count;
        if (sights[b.nearest].distance < sights[a.nearest].distance) a.nearest = b.nearest;
        a.at = Vector2.Lerp(a.at, b.at, 0.5f);
        badges[into] = a;
    }

    const float MaxScale = 1.1f, MinScale = 0.85f;

    /// <summary>The free place on the edge nearest to a point on it: one where a badge, arrow included, touches no part it keeps clear of.</summary>
    Vector2 FreePlace(float along, Vector2 inner, out bool found)
    {
        float perimeter = 4f * (inner.X + inner.Y);
        float reach = (arrowOffset + arrowRadius) * MaxScale + gap;
        const float step = 4f;
        for (float moved = 0f; moved <= perimeter * 0.5f; moved += step)
        {
            var p = AtAlong(along + moved, inner);
            if (Free(p, reach)) { found = true; return p; }
            if (moved == 0f) continue;
            p = AtAlong(along - moved, inner);
            if (Free(p, reach)) { found = true; return p; }
        }
        found = false;
        return Vector2.Zero;
    }

    bool Free(Vector2 p, float reach)
    {
        for (int i = 0; i < clearCount; i++)
        {
            var r = clear[i];
            var nearest = Vector2.Clamp(p, r.min, r.max);
            if (Vector2.DistanceSquared(nearest, p) < reach * reach) return false;
        }
        return true;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The point in view space, x right, y up, z ahead of the camera.</summary>
    static Vector3 ViewPoint(Camera cam, Vector3 world)
    {
        var t = cam.transform;
        return Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
    }

    /// <summary>Tangents of the half angles of the view the window shows, as the window draws it.</summary>
    static Vector2 TanHalfFov(Camera cam)
    {
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        float ty = Trig.Tan(cam.FieldOfViewFor(aspect) * (MathF.PI / 360f));
        return new Vector2(ty * aspect, ty);
    }

    /// <summary>Whether any of a body of that radius round the point is inside the picture.</summary>
    public static bool InView(Camera cam, Vector3 world, float radius) => new View(cam).Sees(world, radius);

    /// <summary>The camera's side of <see cref="InView"/>, made once for many points.</summary>
    readonly struct View
    {
        readonly Vector3 position;
        readonly Quaternion inverse;
        readonly float near, tanX, tanY, secX, secY;

        public View(Camera cam)
        {
            var t = cam.transform;
            position = t.position;
            inverse = Quaternion.Inverse(t.rotation);
            near = cam.nearClipPlane;
            var tan = TanHalfFov(cam);
            (tanX, tanY) = (tan.X, tan.Y);
            secX = MathF.Sqrt(1f + tanX * tanX);
            secY = MathF.Sqrt(1f + tanY * tanY);
        }

        public bool Sees(Vector3 world, float radius)
        {
            var v = Vector3.Transform(world + new Vector3(0f, 0.6f, 0f) - position, inverse);
            if (v.Z < near - radius) return false;
            // Out past a side of the view by more than the radius, measured square to that side.
            if ((MathF.Abs(v.X) - v.Z * tanX) / secX > radius) return false;
            if ((MathF.Abs(v.Y) - v.Z * tanY) / secY > radius) return false;
            return true;
        }
    }

    Vector2 HalfCanvas()
    {
        var canvas = markers.Length > 0 && markers[0].IsAlive() ? markers[0].canvas : null;
        if (canvas == null) return new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight) * 0.5f;
        // Badges are placed in the canvas's own units, which a grown canvas scales.
        var rect = canvas.RectFor(Screen.width, Screen.height);
        return rect.size * (0.5f / rect.scale);
    }

    /// <summary>Half the size of the ring round the screen that badges sit on; its bottom and top are as far in as the margins ask.</summary>
    Vector2 Inner(Vector2 half) => new(MathF.Max(1f, half.X - edgeMargin), MathF.Max(1f, half.Y - 0.5f * (edgeMargin + topMargin)));

    /// <summary>How far up from the screen's middle the ring's middle is (the top margin may differ from the rest).</summary>
    float RingMiddle() => 0.5f * (edgeMargin - topMargin);

    /// <summary>Where on the screen's inner edge the marker for a point sits, canvas units from the centre.</summary>
    public static Vector2 EdgePosition(Camera cam, Vector3 world, Vector2 halfCanvas, float margin, float topMargin)
    {
        var v = ViewPoint(cam, world);
        var tan = TanHalfFov(cam);
        // Behind the camera the projection would flip; the raw view direction points the right way.
        var dir = v.Z > 0.01f ? new Vector2(v.X / (v.Z * tan.X), v.Y / (v.Z * tan.Y)) : new Vector2(v.X / tan.X, v.Y / tan.Y);
        dir *= halfCanvas;
        if (dir.LengthSquared() < 1e-8f) dir = new Vector2(0f, -1f);
        float innerX = MathF.Max(1f, halfCanvas.X - margin);
        float innerY = MathF.Max(1f, halfCanvas.Y - (dir.Y > 0f ? topMargin : margin));
        float k = MathF.Min(dir.X != 0f ? innerX / MathF.Abs(dir.X) : float.MaxValue, dir.Y != 0f ? innerY / MathF.Abs(dir.Y) : float.MaxValue);
        return dir * k;
    }

    /// <summary>
    /// A point on the ring (half size <paramref name="inner"/>, centred on the screen) as its distance
    /// along it: from the bottom left corner rightwards, then up the right side, along the top and down the left.
    /// </summary>
    public static float Along(Vector2 p, Vector2 inner)
    {
        float w = 2f * inner.X, h = 2f * inner.Y;
        float x = Math.Clamp(p.X, -inner.X, inner.X) + inner.X, y = Math.Clamp(p.Y, -inner.Y, inner.Y) + inner.Y;
        // The nearest side of the ring.
        float bottom = y, right = w - x, top = h - y, left = x;
        float least = MathF.Min(MathF.Min(bottom, right), MathF.Min(top, left));
        if (least == bottom) return x;
        if (least == right) return w + y;
        if (least == top) return w + h + (w - x);
        return 2f * w + h + (h - y);
    }

    /// <summary>The point of the ring at that distance along it (any distance: it runs round).</summary>
    public static Vector2 AtAlong(float along, Vector2 inner)
    {
        float w = 2f * inner.X, h = 2f * inner.Y, perimeter = 2f * (w + h);
        float s = along % perimeter;
        if (s < 0f) s += perimeter;
        if (s < w) return new Vector2(s - inner.X, -inner.Y);
        s -= w;
        if (s < h) return new Vector2(inner.X, s - inner.Y);
        s -= h;
        if (s < w) return new Vector2(inner.X - s, inner.Y);
        s -= w;
        return new Vector2(-inner.X, inner.Y - s);
    }

    void Place(int i, in Badge b, Vector2 middle, Vector2 inner)
    {
        var marker = markers[i];
        if (!marker.IsAlive()) return;
        var near = sights[b.nearest];
        var pos = b.at + middle;
        var mt = marker.transform;
        mt.localPosition = new Vector3(pos, mt.localPosition.Z);
        float strength = Math.Clamp(1f - (near.distance - fadeFrom) / MathF.Max(1e-3f, range - fadeFrom), minAlpha, 1f);
        foreach (var (g, alpha) in parts[i]) g.color = g.color.WithAlpha(alpha * strength);
        float size = MinScale + (MaxScale - MinScale) * (strength - minAlpha) / MathF.Max(1e-3f, 1f - minAlpha);
        mt.localScale = new Vector3(size, size, 1f);

        var arrow = arrows[i];
        if (arrow != null)
        {
            // Out from the middle of the screen towards where its cars are on the edge, also when the badge
            // itself had to move aside for the HUD.
            var cars = AtAlong(b.along, inner) + middle;
            var dir = cars.LengthSquared() > 1e-6f ? Vector2.Normalize(cars) : new Vector2(0f, -1f);
            arrow.localPosition = new Vector3(dir * arrowOffset, 0f);
            arrow.localEulerAngles = new Vector3(0f, 0f, Trig.Atan2(dir.Y, dir.X) * (180f / MathF.PI));
        }
        var count = counts[i];
        if (count != null && shownCounts[i] != b.count)
        {
            count.text = b.count > 1 ? NumberText.Of(b.count) : "";
            count.gameObject.SetActive(b.count > 1);
        }
        shownCounts[i] = b.count;
        if (!marker.gameObject.activeSelf) marker.gameObject.SetActive(true);
    }

    void HideFrom(int first)
    {
        for (int i = first; i < markers.Length; i++)
        {
            if (i < shownCounts.Length) shownCounts[i] = 0;
            if (markers[i].IsAlive() && markers[i].gameObject.activeSelf) markers[i].gameObject.SetActive(false);
        }
    }
}
