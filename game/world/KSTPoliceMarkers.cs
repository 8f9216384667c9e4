using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Arrows at the screen's edge for the nearest police cars that head for the player from outside
/// the view, so a ram from off screen is seen coming. Nearer cars show stronger; far ones fade out.
/// </summary>
public sealed class KSTPoliceMarkers : Behaviour
{
    public static KSTGameController? gameController;

    static KSTPoliceMarkers() => ClassWide.OnReset(static () => gameController = null);

    /// <summary>One picture per car that can be shown at once; each may have an "Arrow" child that turns to point at its car.</summary>
    public Image[] markers = [];
    public Camera? viewCamera;
    /// <summary>Cars farther than this from the player get no marker.</summary>
    public float range = 42f;
    /// <summary>Closer than this a marker shows at full strength, fading towards <see cref="range"/>.</summary>
    public float fadeFrom = 14f;
    public float minAlpha = 0.75f;
    /// <summary>Distance of a marker's centre from the screen's sides and bottom, canvas units.</summary>
    public float edgeMargin = 56f;
    /// <summary>Distance from the top edge, larger to keep clear of the HUD's top row.</summary>
    public float topMargin = 130f;
    /// <summary>Width and height of the bottom-right corner kept clear for the weapon buttons, canvas units; zero keeps none.</summary>
    public Vector2 bottomRightKeepOut;
    /// <summary>How far the arrow sits out from the marker's centre, towards its car.</summary>
    public float arrowOffset = 30f;
    /// <summary>A car counts as closing in when its heading is within this many degrees of the player.</summary>
    public float closingAngle = 70f;
    /// <summary>The scene is searched for cars this often; their positions are read every frame.</summary>
    public float rescanInterval = 0.25f;

    // Held for one life each: a car that goes back to its pool before the next search is let go.
    // Room for a busy road from the start, so a growing chase never regrows it.
    [NonCloned] readonly List<CarHold> cars = new(256);
    [NonCloned] float rescanIn;
    [NonCloned] KSTCar?[] chosen = [];
    [NonCloned] float[] chosenDistance = [];
    [NonCloned] Transform?[] arrows = [];
    // Every picture of a marker with its own full alpha, so the whole badge fades together.
    [NonCloned] (Graphic graphic, float alpha)[][] parts = [];

    public int shownCount { get; private set; }

    protected override void Start()
    {
        if (!gameController.IsAlive()) gameController = FindObjectOfType<KSTGameController>();
        chosen = new KSTCar?[markers.Length];
        chosenDistance = new float[markers.Length];
        arrows = new Transform?[markers.Length];
        parts = new (Graphic, float)[markers.Length][];
        for (int i = 0; i < markers.Length; i++)
        {
            var m = markers[i];
            arrows[i] = m.IsAlive() ? m.transform.Find("Arrow") : null;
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

        var player = gc.playerObject!;
        var playerPos = player.transform.position;
        int count = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i].car;
            if (car == null || ReferenceEquals(car, player) || car.health <= 0f) continue;
            var t = car.transform;
            var toPlayer = playerPos - t.position;
            toPlayer.Y = 0f;
            float d = toPlayer.Length();
            if (d > range || d < 1e-3f) continue;
            if (Mathx.Angle(Flat(t.forward), toPlayer) > closingAngle) continue;
            if (OnScreen(cam, t.position)) continue;
            count = Insert(car, d, count);
        }

        shownCount = count;
        var half = HalfCanvas();
        for (int i = 0; i < count; i++) Place(i, cam, chosen[i]!.transform.position, chosenDistance[i], half);
        HideFrom(count);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Keeps the nearest cars, nearest first.</summary>
    int Insert(KSTCar car, float d, int count)
    {
        int n = chosen.Length;
        if (n == 0) return 0;
        if (count == n && d >= chosenDistance[n - 1]) return count;
        int at = Math.Min(count, n - 1);
        while (at > 0 && chosenDistance[at - 1] > d)
        {
            chosen[at] = chosen[at - 1];
            chosenDistance[at] = chosenDistance[at - 1];
            at--;
        }
        chosen[at] = car;
        chosenDistance[at] = d;
        return Math.Min(count + 1, n);
    }

    /// <summary>The point in view space, x right, y up, z ahead of the camera.</summary>
    static Vector3 ViewPoint(Camera cam, Vector3 world)
    {
        var t = cam.transform;
        return Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
    }

    static Vector2 TanHalfFov(Camera cam)
    {
        float ty = MathF.Tan(cam.fieldOfView * (MathF.PI / 360f));
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        return new Vector2(ty * aspect, ty);
    }

    /// <summary>Whether the car's middle is inside the picture, with a little room so a car at the very edge still gets a marker.</summary>
    public static bool OnScreen(Camera cam, Vector3 world)
    {
        var v = ViewPoint(cam, world + new Vector3(0f, 0.6f, 0f));
        if (v.Z <= cam.nearClipPlane) return false;
        var tan = TanHalfFov(cam);
        return MathF.Abs(v.X / (v.Z * tan.X)) <= 0.94f && MathF.Abs(v.Y / (v.Z * tan.Y)) <= 0.94f;
    }

    Vector2 HalfCanvas()
    {
        var canvas = markers.Length > 0 && markers[0].IsAlive() ? markers[0].canvas : null;
        var size = canvas != null ? canvas.RectFor(Screen.width, Screen.height).size : new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        return size * 0.5f;
    }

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

    /// <summary>A marker that would land in the kept-out corner slides along its edge to the corner's border.</summary>
    public static Vector2 KeepOut(Vector2 pos, Vector2 halfCanvas, Vector2 keepOut, float margin)
    {
        if (keepOut.X <= 0f || keepOut.Y <= 0f) return pos;
        float left = halfCanvas.X - keepOut.X - margin, top = -halfCanvas.Y + keepOut.Y + margin;
        if (pos.X <= left || pos.Y >= top) return pos;
        // On the bottom edge it moves left; on the right edge it moves up.
        return pos.Y <= -halfCanvas.Y + margin + 1f ? new Vector2(left, pos.Y) : new Vector2(pos.X, top);
    }

    void Place(int i, Camera cam, Vector3 world, float distance, Vector2 half)
    {
        var marker = markers[i];
        if (!marker.IsAlive()) return;
        var pos = KeepOut(EdgePosition(cam, world, half, edgeMargin, topMargin), half, bottomRightKeepOut, edgeMargin);
        var mt = marker.transform;
        mt.localPosition = new Vector3(pos, mt.localPosition.Z);
        float strength = Math.Clamp(1f - (distance - fadeFrom) / MathF.Max(1e-3f, range - fadeFrom), minAlpha, 1f);
        foreach (var (g, alpha) in parts[i]) g.color = g.color.WithAlpha(alpha * strength);
        float size = 0.7f + 0.4f * strength;
        mt.localScale = new Vector3(size, size, 1f);

        var arrow = arrows[i];
        if (arrow != null)
        {
            var dir = Vector2.Normalize(pos);
            arrow.localPosition = new Vector3(dir * arrowOffset, 0f);
            arrow.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI));
        }
        if (!marker.gameObject.activeSelf) marker.gameObject.SetActive(true);
    }

    void HideFrom(int first)
    {
        for (int i = first; i < markers.Length; i++)
            if (markers[i].IsAlive() && markers[i].gameObject.activeSelf) markers[i].gameObject.SetActive(false);
    }
}
