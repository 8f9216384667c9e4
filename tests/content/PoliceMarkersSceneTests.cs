using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The police badges of the real HUD at three window shapes, with the mouse and with --touch (the
/// steering wheel on screen): only for cars wholly out of view, never on top of each other, never on
/// a part of the HUD.
/// </summary>
public sealed class PoliceMarkersSceneTests : RealSceneTest
{
    KSTGameController gc = null!;
    KSTPoliceMarkers radar = null!;
    Camera cam = null!;
    KSTCar template = null!;

    void StartQuietRun(int w, int h, bool touch)
    {
        OpenHost(new MemoryStore(), 13);
        host.input.screenWidth = w;
        host.input.screenHeight = h;
        host.input.isPhone = host.input.mouseIsTouch = touch;
        gc = Load();
        host.Frames(150);
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.True(gc.gameStarted);
        host.Frames(90);
        var spawner = gc.GetComponent<KSTSpawnAroundObject>()!;
        spawner.isSpawning = false;
        template = spawner.spawnGroups[0]!.spawnObjects[0]!.gameObject.GetComponent<KSTCar>()!;
        foreach (var o in Roots())
            if (o.GetComponent<KSTCar>() is { } c && c != gc.playerObject) Engine.Destroy(o);
        gc.playerObject!.speed = 0f;
        gc.playerObject.rotateSpeed = 0f;
        host.Frames(2);
        radar = gc.gameCanvas!.transform.Find("PoliceMarkers")!.gameObject.GetComponent<KSTPoliceMarkers>()!;
        cam = Camera.main!;
    }

    /// <summary>A parked police car at a point on the ground, facing the player.</summary>
    KSTCar Cop(Vector3 at)
    {
        var cop = Engine.Instantiate(template.gameObject, at, Quaternion.Identity).GetComponent<KSTCar>()!;
        cop.speed = 0f;
        cop.rotateSpeed = 0f;
        var player = gc.playerObject!.transform.position;
        cop.transform.LookAt(new Vector3(player.X, at.Y, player.Z), Vector3.UnitY);
        return cop;
    }

    /// <summary>Where a world point lands on the screen, -1 to 1 across the width (the view as the window draws it).</summary>
    float AcrossScreen(Vector3 world)
    {
        float aspect = host.input.screenWidth / host.input.screenHeight;
        float tanY = MathF.Tan(cam.FieldOfViewFor(aspect) * (MathF.PI / 360f));
        var v = Vector3.Transform(world - cam.transform.position, Quaternion.Inverse(cam.transform.rotation));
        return v.X / (v.Z * tanY * aspect);
    }

    /// <summary>The ground point to the player's right whose centre shows at that place across the screen.</summary>
    Vector3 RightAt(float across)
    {
        var p = gc.playerObject!.transform.position;
        float lo = 0f, hi = 120f;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (AcrossScreen(p + new Vector3(mid, 0.6f, 0f)) < across) lo = mid; else hi = mid;
        }
        return p + new Vector3(0.5f * (lo + hi), 0f, 0f);
    }

    void Settle() => host.Frames(20);

    /// <summary>Everything wrong with the badges on screen: out of the window, on each other, on a part of the HUD.</summary>
    List<string> Faults()
    {
        float w = host.input.screenWidth, h = host.input.screenHeight;
        var faults = new List<string>();
        var hud = new List<(string name, UIRect rect)>();
        var graphics = new List<Graphic>();
        gc.gameCanvas!.GetComponentsInChildren(graphics);
        foreach (var g in graphics)
        {
            if (!g.isActiveAndEnabled || g.color.a <= 0f || g.transform.IsChildOf(radar.transform)) continue;
            hud.Add((g.gameObject.name, g.GetRect(w, h)));
        }
        var window = gc.gameCanvas.GetComponent<Canvas>()!.RectFor(w, h);
        var discs = new List<(Vector2 centre, float radius)>();
        for (int i = 0; i < radar.shownCount; i++)
        {
            var m = radar.markers[i];
            float s = m.transform.localScale.X;
            var disc = (m.GetRect(w, h).center, 25f * s);
            var arrow = (m.transform.Find("Arrow")!.gameObject.GetComponent<Image>()!.GetRect(w, h).center, 15f * s);
            foreach (var (c, r) in new[] { disc, arrow })
            {
                if (c.X - r < window.min.X || c.Y - r < window.min.Y || c.X + r > window.max.X || c.Y + r > window.max.Y)
                    faults.Add($"badge {i} runs out of the window at {c}");
                foreach (var (name, rect) in hud)
                    if (Vector2.Distance(Vector2.Clamp(c, rect.min, rect.max), c) < r) faults.Add($"badge {i} covers {name}");
            }
            foreach (var (other, r) in discs)
                if (Vector2.Distance(other, disc.center) < r + disc.Item2) faults.Add($"badge {i} lies on another badge");
            discs.Add(disc);
        }
        return faults;
    }

    public static TheoryData<int, int, bool> Shapes
    {
        get
        {
            var data = new TheoryData<int, int, bool>();
            foreach (var (w, h) in new[] { (640, 960), (800, 600), (2560, 1080) })
            {
                data.Add(w, h, false);
                data.Add(w, h, true);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Badges_show_only_for_cars_out_of_view_merge_when_near_and_keep_clear_of_the_hud(int w, int h, bool touch)
    {
        StartQuietRun(w, h, touch);

        // Half in view at the right edge: seen, so no badge.
        var edge = Cop(RightAt(1f));
        Settle();
        Assert.Equal(0, radar.shownCount);

        // Wholly out of view on the right: one badge.
        Engine.Destroy(edge.gameObject);
        var p = gc.playerObject!.transform.position;
        var right = RightAt(1.5f);
        Cop(right);
        Settle();
        Assert.Equal(1, radar.shownCount);
        Assert.Equal(1, radar.CarsOn(0));
        Assert.Empty(Faults());

        // Two more further out the same way: one badge counting three, with its count shown.
        Cop(right + new Vector3(3f, 0f, 0.5f));
        Cop(right + new Vector3(6f, 0f, -0.5f));
        Settle();
        Assert.Equal(1, radar.shownCount);
        Assert.Equal(3, radar.CarsOn(0));
        var count = radar.markers[0].transform.Find("Count")!.gameObject;
        Assert.True(count.activeSelf);
        Assert.Equal("3", count.GetComponent<Text>()!.text);
        Assert.Empty(Faults());

        // A ring of police round the player: badges all round, none on another or on the HUD (the
        // wheel at the bottom with --touch, the weapons, the counters, the clock, the pause button).
        foreach (var o in Roots())
            if (o.GetComponent<KSTCar>() is { } c && c != gc.playerObject) Engine.Destroy(o);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            Cop(p + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 34f);
        }
        Settle();
        Assert.True(radar.shownCount >= 2, $"{radar.shownCount} badges for a ring of police");
        Assert.Empty(Faults());
        Assert.Equal(0, host.exceptionCount);
    }
}
