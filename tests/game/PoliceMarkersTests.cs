using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

[Collection("Engine")]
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

    [Fact]
    public void At_most_three_markers_show_the_nearest_cars_and_fade_with_distance()
    {
        var (w, radar) = Setup();
        using var _ = w;
        w.gc.playerObject!.speed = 0f;
        float[] distances = [38f, 12f, 20f, 16f, 40f];
        foreach (var d in distances) w.Spawn(w.police, new Vector3(0f, 0f, -d)).speed = 0f;
        w.host.Frames(20);
        Assert.Equal(3, radar.shownCount);
        float Alpha(int i) => radar.markers[i].color.a;
        Assert.True(Alpha(0) > Alpha(1) && Alpha(1) > Alpha(2));
        Assert.Equal(1f, Alpha(0), 3);

        w.gc.playerObject!.ChangeHealth(-100f);
        w.host.Frames(1);
        Assert.All(radar.markers, m => Assert.False(m.gameObject.activeSelf));
    }

    // Canvas 1136 x 640 (half 568 x 320), margin 56, bottom-right corner 240 x 120 kept clear.
    [Theory]
    [InlineData(500f, -264f, 272f, -264f)]   // bottom edge, inside the corner: slides left
    [InlineData(512f, -200f, 512f, -144f)]   // right edge, inside the corner: slides up
    [InlineData(200f, -264f, 200f, -264f)]   // bottom edge, clear of it
    [InlineData(512f, 100f, 512f, 100f)]     // right edge, clear of it
    public void A_marker_keeps_out_of_the_weapon_corner(float x, float y, float keptX, float keptY)
    {
        var kept = KSTPoliceMarkers.KeepOut(new Vector2(x, y), new Vector2(568f, 320f), new Vector2(240f, 120f), 56f);
        Assert.Equal(new Vector2(keptX, keptY), kept);
    }
}
