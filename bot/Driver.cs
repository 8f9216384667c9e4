using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Bot;

/// <summary>What the driver is after in a run.</summary>
public enum Style
{
    /// <summary>Stay whole, take what lies on the way.</summary>
    Safe,
    /// <summary>Coins above all.</summary>
    Coins,
    /// <summary>Last as long as possible: health kits count most.</summary>
    Survive,
    /// <summary>Wreck police: weapons crates count most, every shot that can hit is taken.</summary>
    Wreck,
    /// <summary>End the run: drive into what hurts.</summary>
    Reckless,
}

/// <summary>
/// Steers the car by looking ahead: it tries a few ways of holding the keys for the next two seconds,
/// moves the car along each as it has seen it drive (its speed and how fast it turns, the axis easing
/// in and out as the game eases it) and the police along their headings, and takes the way that
/// passes most pickups and least harm. Bombs go down when police are close behind, rockets go when
/// one is ahead.
/// </summary>
public sealed class Driver
{
    const float Step = 0.08f, Horizon = 2f;
    // The game eases the axis towards the keys at three units a second and snaps it through zero.
    const float AxisRate = 3f;
    const float Reach = 40f;

    static readonly (int first, float hold, int then)[] Ways =
    [
        (0, Horizon, 0), (-1, 0.2f, 0), (1, 0.2f, 0), (-1, 0.5f, 0), (1, 0.5f, 0),
        (-1, Horizon, -1), (1, Horizon, 1), (-1, 0.5f, 1), (1, 0.5f, -1),
    ];

    float speed = 10f, turnRate = 200f;
    Vector2 lastPosition;
    float lastYaw, axis, lastAxis;
    bool seenBefore;
    int held;
    float nextBomb, nextRocket;
    readonly List<Thing> near = new();
    float[] closest = new float[64], closestAt = new float[64];

    /// <summary>A new run, or the car came back: forget how it moved.</summary>
    public void Reset()
    {
        seenBefore = false;
        axis = lastAxis = 0f;
        held = 0;
    }

    /// <summary>The keys to hold this frame (-1, 0, 1) and a weapon key to tap, if any.</summary>
    public (int steer, Key weapon) Drive(Eyes eyes, Style style, float health01, int bombs, int rockets, float dt, float realDt, float now)
    {
        var p = eyes.playerPosition;
        var h = eyes.playerHeading;
        float yaw = MathF.Atan2(h.X, h.Y);
        Learn(p, yaw, dt);

        near.Clear();
        foreach (var t in eyes.things)
            if (Vector2.DistanceSquared(t.position, p) < Reach * Reach && t.kind != ThingKind.Rocket) near.Add(t);
        if (closest.Length < near.Count)
        {
            closest = new float[near.Count * 2];
            closestAt = new float[near.Count * 2];
        }

        int best = 0;
        float bestScore = float.NegativeInfinity;
        for (int w = 0; w < Ways.Length; w++)
        {
            float score = Score(Ways[w], p, yaw, style, health01);
            // Keep the way already taken unless another is clearly better: no dithering between keys.
            if (Ways[w].first == held) score += 0.6f;
            if (score > bestScore)
            {
                bestScore = score;
                best = w;
            }
        }
        held = Ways[best].first;
        lastAxis = axis;
        axis = EaseAxis(axis, held, realDt);
        return (held, Weapon(p, h, style, bombs, rockets, now));
    }

    void Learn(Vector2 p, float yaw, float dt)
    {
        if (seenBefore && dt > 1e-4f)
        {
            float v = Vector2.Distance(p, lastPosition) / dt;
            if (v > 3f && v < 30f) speed += (v - speed) * 0.1f;
            float turned = MathF.Abs(Wrap(yaw - lastYaw)) * 180f / MathF.PI / dt;
            if (MathF.Abs(lastAxis) > 0.95f && turned > 40f && turned < 600f) turnRate += (turned / MathF.Abs(lastAxis) - turnRate) * 0.1f;
        }
        seenBefore = true;
        lastPosition = p;
        lastYaw = yaw;
    }

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    static float EaseAxis(float a, int target, float dt)
    {
        if (target == 0) return MathF.Abs(a) <= AxisRate * dt ? 0f : a - MathF.Sign(a) * AxisRate * dt;
        if (MathF.Sign(target) != MathF.Sign(a) && a != 0f) a = 0f;
        float stepSize = AxisRate * dt;
        return MathF.Abs(target - a) <= stepSize ? target : a + MathF.Sign(target - a) * stepSize;
    }

    float Score((int first, float hold, int then) way, Vector2 start, float yaw, Style style, float health01)
    {
        int n = near.Count;
        for (int i = 0; i < n; i++)
        {
            closest[i] = float.MaxValue;
            closestAt[i] = 0f;
        }
        var pos = start;
        float a = axis, turn = turnRate * MathF.PI / 180f;
        for (float t = Step; t <= Horizon + 1e-4f; t += Step)
        {
            a = EaseAxis(a, t <= way.hold ? way.first : way.then, Step);
            yaw += a * turn * Step;
            pos += new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * speed * Step;
            for (int i = 0; i < n; i++)
            {
                var thing = near[i];
                var q = thing.kind == ThingKind.Police ? thing.position + thing.heading * (10f * t) : thing.position;
                float d = Vector2.Distance(pos, q) - thing.radius;
                if (d < closest[i])
                {
                    closest[i] = d;
                    closestAt[i] = t;
                }
            }
        }

        float score = 0f;
        for (int i = 0; i < n; i++)
        {
            var thing = near[i];
            float d = closest[i], soon = 1.3f - 0.5f * closestAt[i] / Horizon;
            float worth = Worth(thing.kind, style, health01);
            if (worth > 0f)
            {
                score += d < 0.9f ? worth * soon : worth * 0.25f * MathF.Max(0f, 1f - (d - 0.9f) / 6f);
                continue;
            }
            // The car's own half width is what a touch is measured to.
            float hit = 1f;
            score += d < hit ? worth * soon : worth * 0.1f * MathF.Max(0f, 1f - (d - hit) / 3f);
        }
        // Where the way ends matters too: among the police is a bad place to be.
        foreach (var thing in near)
        {
            if (thing.kind != ThingKind.Police) continue;
            float d = Vector2.Distance(pos, thing.position + thing.heading * (10f * Horizon));
            score -= (style == Style.Reckless ? -1f : 1f) * 3f / (1f + d);
        }
        return score;
    }

    static float Worth(ThingKind kind, Style style, float health01)
    {
        if (style == Style.Reckless)
            return kind switch { ThingKind.Obstacle => 40f, ThingKind.Police => 20f, _ => 0f };
        return kind switch
        {
            ThingKind.Coin => style switch { Style.Coins => 8f, Style.Survive => 1f, _ => 3f },
            ThingKind.Health => (style == Style.Survive ? 6f : 3f) * (1.2f - health01),
            ThingKind.BombCrate => style == Style.Wreck ? 6f : 1.5f,
            ThingKind.RocketCrate => style == Style.Wreck ? 8f : 2f,
            ThingKind.Obstacle => -60f,
            ThingKind.DroppedBomb => -30f,
            ThingKind.Police => -35f,
            _ => 0f,
        };
    }

    Key Weapon(Vector2 p, Vector2 heading, Style style, int bombs, int rockets, float now)
    {
        if (style == Style.Reckless) return Key.None;
        var right = new Vector2(heading.Y, -heading.X);
        foreach (var t in near)
        {
            if (t.kind != ThingKind.Police) continue;
            var d = t.position - p;
            float ahead = Vector2.Dot(d, heading), side = MathF.Abs(Vector2.Dot(d, right));
            if (now >= nextBomb && bombs > 0 && ahead < -1f && ahead > -9f && side < 2.5f)
            {
                nextBomb = now + 1f;
                return Key.B;
            }
            if (now >= nextRocket && ahead > 4f && ahead < 30f && side < ahead * 0.35f)
            {
                // Out of rockets, the launcher still fires without spending one: the wrecking challenge needs every shot.
                if (rockets > 0 || style == Style.Wreck)
                {
                    nextRocket = now + (rockets > 0 ? 0.8f : 1.5f);
                    return rockets > 0 ? Key.R : Key.Space;
                }
            }
        }
        return Key.None;
    }
}
