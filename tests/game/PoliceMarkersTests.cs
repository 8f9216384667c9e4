using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class PoliceMarkersTests
{
    static (GameWorld w, KSTPoliceMarkers radar) Setup()
    {
        var w = new GameWorld().Load();
        var canvas = new SceneObject("Hud", w.host.scenes.activeScene);
        canvas.AddComponent<Canvas>();
        var markers = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            markers[i] = new SceneObject("Marker" + i, canvas.transform).AddComponent<Image>();
            new SceneObject("Arrow", markers[i].transform).AddComponent<Image>();
        }
        var radar = canvas.AddComponent<KSTPoliceMarkers>();
        radar.markers = markers;
        w.StartRun();
        return (w, radar);
    }

    // The player sits at the origin heading +z with the camera on it looking the same way; each car is
    // placed and turned, and shows a marker only when it is off screen, in range and heading in.
    [Theory]
    [InlineData(0f, -20f, 0f, true)]     // behind, coming up
    [InlineData(0f, -20f, 180f, false)]  // behind, driving away
    [InlineData(0f, 20f, 180f, false)]   // in view, coming at the player
    [InlineData(30f, 0f, 270f, true)]    // out to the right, heading in
    [InlineData(-30f, 0f, 300f, false)]  // out to the left, heading past
    [InlineData(0f, -60f, 0f, false)]    // beyond the range
    public void A_police_car_gets_a_marker_only_when_it_closes_in_from_out_of_view(float x, float z, float yaw, bool shown)
    {
        var (w, radar) = Setup();
        using var _ = w;
        var player = w.gc.playerObject!;
        player.speed = 0f;
        var police = w.Spawn(w.police, new Vector3(x, 0f, z), yaw);
        police.speed = 0f;
        // Long enough for the marker's periodic look for cars to have seen this one.
        w.host.Frames(20);
        player.transform.position = Vector3.Zero;
        police.transform.position = new Vector3(x, 0f, z);
        police.transform.rotation = Mathx.Euler(0f, yaw, 0f);
        w.host.Frames(1);

        Assert.Equal(shown ? 1 : 0, radar.shownCount);
        Assert.Equal(shown, radar.markers[0].gameObject.activeSelf);
        if (!shown) return;
        var p = radar.markers[0].transform.localPosition;
        // On the edge the car is on: below for a car behind, right for a car to the right.
        if (z < 0f) Assert.True(p.Y < -200f && MathF.Abs(p.X) < 1f);
        else Assert.True(p.X > 400f && MathF.Abs(p.Y) < 1f);
    }

    // Cars whose badges would touch share one that counts them and is as strong as the nearest of
    // them; cars in different directions get their own badges, nearest first, at most three.
    [Fact]
    public void Near_badges_merge_into_one_that_counts_its_cars_and_at_most_three_show_nearest_first()
    {
        var (w, radar) = Setup();
        using var _ = w;
        w.gc.playerObject!.speed = 0f;
        float[] behind = [38f, 12f, 20f, 16f, 40f];
        foreach (var d in behind) w.Spawn(w.police, new Vector3(0f, 0f, -d)).speed = 0f;
        w.host.Frames(20);
        Assert.Equal(1, radar.shownCount);
        Assert.Equal(5, radar.CarsOn(0));
        Assert.Equal(1f, radar.markers[0].color.a, 3);

        // Three more, each its own way round: left, right and far out behind the left.
        w.Spawn(w.police, new Vector3(-30f, 0f, 0f), 90f).speed = 0f;
        w.Spawn(w.police, new Vector3(34f, 0f, 2f), 270f).speed = 0f;
        w.Spawn(w.police, new Vector3(-28f, 0f, -28f), 45f).speed = 0f;
        w.host.Frames(20);
        Assert.Equal(3, radar.shownCount);
        float Alpha(int i) => radar.markers[i].color.a;
        Assert.True(Alpha(0) >= Alpha(1) && Alpha(1) >= Alpha(2) && Alpha(2) < 1f);
        for (int i = 0; i < 3; i++)
            for (int k = i + 1; k < 3; k++)
                Assert.True(Vector2.Distance(Pos(radar, i), Pos(radar, k)) > 2f * 25f * radar.markers[i].transform.localScale.X);

        w.gc.playerObject!.ChangeHealth(-100f);
        w.host.Frames(1);
        Assert.All(radar.markers, m => Assert.False(m.gameObject.activeSelf));
    }

    static Vector2 Pos(KSTPoliceMarkers radar, int i)
    {
        var p = radar.markers[i].transform.localPosition;
        return new Vector2(p.X, p.Y);
    }

    // Canvas 1136 x 640 (half 568 x 320), margin 56; a part of the HUD sits in the middle of the right
    // edge. A badge that would land on it slides along the edge until it is clear, arrow and all.
    [Theory]
    [InlineData(30f, 0f, true)]     // out to the right: onto the part, so it slides
    [InlineData(34f, 6f, true)]
    [InlineData(0f, -30f, false)]   // straight behind: the bottom edge, clear of it already
    public void A_badge_keeps_clear_of_the_parts_of_the_hud(float x, float z, bool slides)
    {
        var (w, radar) = Setup();
        using var _ = w;
        var part = new SceneObject("Part", radar.transform).AddComponent<UIElement>();
        part.anchor = part.pivot = new Vector2(1f, 0.5f);
        part.size = new Vector2(120f, 200f);
        radar.keepClear = [part];
        w.gc.playerObject!.speed = 0f;
        var cop = w.Spawn(w.police, new Vector3(x, 0f, z));
        cop.speed = 0f;
        cop.transform.LookAt(Vector3.Zero, Vector3.UnitY);
        w.host.Frames(20);

        Assert.Equal(1, radar.shownCount);
        var r = part.GetRect();
        var centre = Pos(radar, 0) + new Vector2(568f, 320f);
        float reach = (radar.arrowOffset + radar.arrowRadius) * radar.markers[0].transform.localScale.X;
        Assert.True(Vector2.Distance(Vector2.Clamp(centre, r.min, r.max), centre) >= reach);
        // Still on the screen's edge ring, 56 in from the window's sides: along the right edge when it slid.
        if (slides) Assert.Equal(1080f, centre.X, 1);
        else Assert.Equal(56f, centre.Y, 1);
    }
}
