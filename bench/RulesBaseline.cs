/*
 * Simulates the chase on flat arrays and times each frame of it. Run takes its starting crowd from
 * Place, which reads the real scene once, outside the timing. Each frame then sorts the cars into
 * a grid, runs the fixed contact steps that have fallen due, and drives the cars. Contacts and
 * Drive both look up neighbours in that one grid, although Drive moves cars after it was built;
 * the margin worked out in Run makes up for the difference. The arrays share one index per car,
 * with the player at 0.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

/// <summary>
/// The crowd's own rules over plain arrays, the limit our crowd step is held against: the player and
/// the police placed and tuned as the chase bench places the real scene's templates, each police car
/// moving, looking ahead with its two feelers against every car's box (the first car either feeler
/// meets makes it swerve, right feeler first), otherwise turning at the player outside its dead zone;
/// every fixed step finds the touching trigger boxes and lets each side of a pair hit once per delay.
/// </summary>
public static class RulesBaseline
{
    /// <summary>
    /// The pairs are a mean over the measured frames, taking for each frame the count of its latest
    /// fixed step.
    /// </summary>
    public readonly record struct Result(double medianMs, double contactPairs);

    const float Dt = 1f / 60f, Step = 0.02f, Cell = 4f;

    /// <summary>
    /// Angles are in radians. fx and fz cache the forward direction for yaw; halfL and boxZ run
    /// along it, halfW across it. hurt is the time left until the car can be hit again.
    /// </summary>
    sealed class Crowd
    {
        public int n;
        public float[] x = [], z = [], yaw = [], fx = [], fz = [];
        public float[] speed = [], turnRate = [], cosDeadZone = [], hurt = [], hurtDelay = [];
        public float[] halfW = [], halfL = [], boxZ = [], feelerSide = [], feelerLength = [];
        public bool[] police = [];

        public void Allocate(int count)
        {
            n = count;
            x = new float[n]; z = new float[n]; yaw = new float[n]; fx = new float[n]; fz = new float[n];
            speed = new float[n]; turnRate = new float[n]; cosDeadZone = new float[n]; hurt = new float[n]; hurtDelay = new float[n];
            halfW = new float[n]; halfL = new float[n]; boxZ = new float[n]; feelerSide = new float[n]; feelerLength = new float[n];
            police = new bool[n];
        }
    }

    /// <summary>The same start as the chase bench's crowd of <paramref name="cars"/>, with the scene's own numbers.</summary>
    static Crowd Place(int cars)
    {
        var c = new Crowd();
        c.Allocate(cars + 1);
        var (host, controller) = ChaseBench.StartRun(12345);
        // Only numbers are copied out of the scene, so the host is gone before Run starts its
        // clock.
        using (host)
        {
            var player = controller.playerObject!;
            Take(c, 0, player, player.transform.position, player.transform.eulerAngles.Y, police: false);
            var templates = ChaseBench.PoliceTemplates(controller);
            var random = new Random(12345);
            for (int i = 0; i < cars; i++)
            {
                var t = templates[i % templates.Count];
                float angle = i * 2.39996f;
                // The square root spreads the cars evenly over the ground instead of bunching them
                // near the player. With 100 cars the first starts 19.2 units out and the last
                // 74.9.
                float dist = 15f + 60f * MathF.Sqrt((i + 0.5f) / cars);
                var pos = player.transform.position + new Vector3(MathF.Sin(angle) * dist, 0, MathF.Cos(angle) * dist);
                int k = i + 1;
                // The car lies in direction angle from the player, so half a turn more makes it
                // face the player.
                Take(c, k, t, pos, angle * Mathx.Rad2Deg + 180f, police: true);
                c.speed[k] += (float)random.NextDouble() * t.speedVariation;
                // A random point between the two ends of the range, in degrees. Its cosine is
                // stored so that Drive can compare cosines and needs no inverse trigonometry per
                // car. The fixed seed gives the same crowd each time, as long as the order of the
                // draws is kept.
                float deadZone = t.chaseAngleRange.X + (float)random.NextDouble() * (t.chaseAngleRange.Y - t.chaseAngleRange.X);
                c.cosDeadZone[k] = MathF.Cos(deadZone * Mathx.Deg2Rad);
            }
        }
        return c;
    }

    static void Take(Crowd c, int k, KSTCar car, Vector3 pos, float yawDegrees, bool police)
    {
        var box = car.GetComponent<BoxCollider>()!;
        c.x[k] = pos.X;
        c.z[k] = pos.Z;
        c.yaw[k] = yawDegrees * Mathx.Deg2Rad;
        c.speed[k] = car.speed;
        c.turnRate[k] = car.rotateSpeed * Mathx.Deg2Rad;
        c.hurtDelay[k] = car.hurtDelay;
        c.halfW[k] = box.size.X * 0.5f;
        c.halfL[k] = box.size.Z * 0.5f;
        c.boxZ[k] = box.center.Z;
        // Used as a sideways distance, not as an angle: Feelers starts one ray this far to each
        // side of the car.
        c.feelerSide[k] = car.detectAngle * 0.5f;
        // A length of zero switches the feelers off, so the car only chases.
        c.feelerLength[k] = car.avoidObstacles ? car.detectDistance : 0f;
        c.police[k] = police;
    }

    /// <summary>
    /// Needs at least one measured frame, since the median is read from the times array.
    /// </summary>
    public static Result Run(int cars, int warmup, int frames)
    {
        var c = Place(cars);
        int n = c.n;
        for (int i = 0; i < n; i++) Heading(c, i);
        float reach = 0f, fastest = 0f;
        for (int i = 0; i < n; i++)
        {
            // The farthest box corner from the car's position. With halfW 1, halfL 2 and boxZ 0.5
            // that is the root of 1 + 6.25, about 2.69.
            reach = MathF.Max(reach, MathF.Sqrt(c.halfW[i] * c.halfW[i] + (c.halfL[i] + MathF.Abs(c.boxZ[i])) * (c.halfL[i] + MathF.Abs(c.boxZ[i]))));
            fastest = MathF.Max(fastest, c.speed[i]);
        }
        // A car's box may lie this far from its cell's centre point by the end of a frame.
        float margin = reach + fastest * Dt;

        var cellOf = new int[n];
        var items = new int[n];
        int[] start = new int[1 << 16];
        int[] fill = new int[1 << 16];
        var times = new double[frames];
        double pairSum = 0;
        int pairs = 0;
        float accumulator = 0f;
        for (int f = 0; f < warmup + frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Passed by ref because a larger ground makes BuildGrid replace the arrays, and the
            // calls below must read the new ones.
            var g = BuildGrid(c, cellOf, items, ref start, ref fill);
            accumulator += Dt;
            // A frame of 1/60 s against a step of 0.02 s gives five steps in six frames: none in
            // the first, then one in each of the next five. The small tolerance keeps rounding
            // from pushing a due step into the next frame. In a frame without a step, pairs keeps
            // its last count.
            while (accumulator >= Step - 1e-6f)
            {
                pairs = Contacts(c, g, start, items, margin);
                accumulator -= Step;
            }
            Drive(c, g, start, items, margin);
            if (f >= warmup)
            {
                times[f - warmup] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                pairSum += pairs;
            }
        }
        Array.Sort(times);
        return new Result(times[frames / 2], pairSum / frames);
    }

    readonly record struct Grid(float x0, float z0, int nx, int nz);

    /// <summary>
    /// Must follow each change of yaw, and must run once before the first frame, because Take
    /// leaves fx and fz at zero.
    /// </summary>
    static void Heading(Crowd c, int i)
    {
        var (s, co) = Trig.SinCos(c.yaw[i]);
        c.fx[i] = s;
        c.fz[i] = co;
    }

    /// <summary>Every car's index sorted by the cell of its centre, over the ground the crowd covers.</summary>
    static Grid BuildGrid(Crowd c, int[] cellOf, int[] items, ref int[] start, ref int[] fill)
    {
        // A counting sort. Cars in cells 2, 0 and 2 of three give the counts 0, 1, 0, 2, which add
        // up to the starts 0, 1, 1, 3, and items becomes 1, 0, 2. The cars of a cell are
        // items[start[cell]] up to, but not including, items[start[cell + 1]].
        int n = c.n;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, c.x[i]); maxX = MathF.Max(maxX, c.x[i]);
            minZ = MathF.Min(minZ, c.z[i]); maxZ = MathF.Max(maxZ, c.z[i]);
        }
        // The extra cell holds the car at the far edge: a ground 8 units wide puts it in column 2,
        // so three columns are needed.
        int nx = (int)((maxX - minX) / Cell) + 1, nz = (int)((maxZ - minZ) / Cell) + 1;
        int cells = nx * nz;
        // start needs one entry more than there are cells, to close the last range. Nothing is
        // copied over, as both arrays are refilled below.
        if (start.Length < cells + 1)
        {
            start = new int[cells * 2 + 1];
            fill = new int[cells * 2];
        }
        Array.Clear(start, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            int cell = (int)((c.z[i] - minZ) / Cell) * nx + (int)((c.x[i] - minX) / Cell);
            cellOf[i] = cell;
            start[cell + 1]++;
        }
        for (int k = 0; k < cells; k++) start[k + 1] += start[k];
        // fill holds the next free place of each cell and moves on as items are placed, while
        // start must keep the range beginnings.
        Array.Copy(start, fill, cells);
        for (int i = 0; i < n; i++) items[fill[cellOf[i]]++] = i;
        return new Grid(minX, minZ, nx, nz);
    }

    /// <summary>
    /// Clamped to the grid. Floor matters left of the origin: -0.5 becomes -1, so an area wholly
    /// outside gives an empty range, where a plain cast would give cell 0.
    /// </summary>
    static (int x0, int x1, int z0, int z1) Cells(in Grid g, float minX, float maxX, float minZ, float maxZ) =>
        (Math.Max(0, (int)MathF.Floor((minX - g.x0) / Cell)), Math.Min(g.nx - 1, (int)MathF.Floor((maxX - g.x0) / Cell)),
         Math.Max(0, (int)MathF.Floor((minZ - g.z0) / Cell)), Math.Min(g.nz - 1, (int)MathF.Floor((maxZ - g.z0) / Cell)));

    /// <summary>One fixed step: the touching pairs of trigger boxes, each side hitting once per delay.</summary>
    static int Contacts(Crowd c, in Grid g, int[] start, int[] items, float margin)
    {
        int pairs = 0;
        for (int i = 0; i < c.n; i++)
        {
            // Twice the margin, because both boxes may reach towards each other from their cars'
            // positions.
            float r = margin * 2f;
            var (x0, x1, z0, z1) = Cells(g, c.x[i] - r, c.x[i] + r, c.z[i] - r, c.z[i] + r);
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    int cell = cz * g.nx + cx;
                    for (int k = start[cell]; k < start[cell + 1]; k++)
                    {
                        int j = items[k];
                        // Taking only higher indices counts a pair once and leaves out the car
                        // itself.
                        if (j <= i || !Overlap(c, i, j)) continue;
                        pairs++;
                        Hit(c, i);
                        Hit(c, j);
                    }
                }
        }
        return pairs;
    }

    static void Hit(Crowd c, int i)
    {
        // The delay belongs to the car, not to the pair: once hit, it takes no further hit from
        // any car until Drive has counted hurt down to zero.
        if (c.hurt[i] > 0f) return;
        c.hurt[i] = c.hurtDelay[i];
    }

    /// <summary>Two upright boxes overlap when no axis of either separates them.</summary>
    static bool Overlap(Crowd c, int a, int b)
    {
        // The box centre sits boxZ ahead of the car's position, along its heading.
        float ax = c.x[a] + c.fx[a] * c.boxZ[a], az = c.z[a] + c.fz[a] * c.boxZ[a];
        float bx = c.x[b] + c.fx[b] * c.boxZ[b], bz = c.z[b] + c.fz[b] * c.boxZ[b];
        float tx = bx - ax, tz = bz - az;
        float afx = c.fx[a], afz = c.fz[a], bfx = c.fx[b], bfz = c.fz[b];
        // Right axes are the forward axes turned a quarter clockwise seen from above.
        float arx = afz, arz = -afx, brx = bfz, brz = -bfx;
        return OverlapOn(tx, tz, afx, afz, c, a, b, arx, arz, afx, afz, brx, brz, bfx, bfz)
            && OverlapOn(tx, tz, arx, arz, c, a, b, arx, arz, afx, afz, brx, brz, bfx, bfz)
            && OverlapOn(tx, tz, bfx, bfz, c, a, b, arx, arz, afx, afz, brx, brz, bfx, bfz)
            && OverlapOn(tx, tz, brx, brz, c, a, b, arx, arz, afx, afz, brx, brz, bfx, bfz);
    }

    static bool OverlapOn(float tx, float tz, float lx, float lz, Crowd c, int a, int b, float arx, float arz, float afx, float afz, float brx, float brz, float bfx, float bfz)
    {
        // Half the length of each box's shadow on the axis. The comparison is strict, so boxes
        // that just touch do not count: two half widths of 1 overlap at 1.9 apart but not at 2.
        float ra = c.halfW[a] * MathF.Abs(arx * lx + arz * lz) + c.halfL[a] * MathF.Abs(afx * lx + afz * lz);
        float rb = c.halfW[b] * MathF.Abs(brx * lx + brz * lz) + c.halfL[b] * MathF.Abs(bfx * lx + bfz * lz);
        return ra + rb - MathF.Abs(tx * lx + tz * lz) > 0f;
    }

    /// <summary>The frame's driving, car by car in the order the game updates them: the player first, then the police.</summary>
    static void Drive(Crowd c, in Grid g, int[] start, int[] items, float margin)
    {
        // Cars move in place, so the police aim at the player's new position and later cars see
        // earlier ones already moved. Changing the order changes the outcome.
        for (int i = 0; i < c.n; i++)
        {
            c.x[i] += c.fx[i] * c.speed[i] * Dt;
            c.z[i] += c.fz[i] * c.speed[i] * Dt;
            if (c.police[i])
            {
                float turn = Feelers(c, i, g, start, items, margin);
                // NaN means the feelers gave no verdict. It has to be tested with IsNaN, as it
                // compares unequal to everything, itself included.
                if (float.IsNaN(turn))
                {
                    float tx = c.x[0] - c.x[i], tz = c.z[0] - c.z[i];
                    float len = MathF.Sqrt(tx * tx + tz * tz);
                    // A car exactly on the player counts as facing it, which avoids a division by
                    // zero.
                    float cos = len > 0f ? (c.fx[i] * tx + c.fz[i] * tz) / len : 1f;
                    // The player's offset measured along the car's right axis. Heading (0, 1) with
                    // the player at (5, 0) gives 5, so the turn is +1 and yaw grows towards the
                    // right.
                    float side = c.fz[i] * tx - c.fx[i] * tz;
                    turn = cos < c.cosDeadZone[i] ? MathF.Sign(side) : 0f;
                }
                if (turn != 0f)
                {
                    c.yaw[i] += turn * c.turnRate[i] * Dt;
                    Heading(c, i);
                }
            }
            if (c.hurt[i] > 0f) c.hurt[i] -= Dt;
        }
    }

    /// <summary>−1 when the right feeler meets a car, 1 when only the left one does, NaN when neither.</summary>
    static float Feelers(Crowd c, int i, in Grid g, int[] start, int[] items, float margin)
    {
        float len = c.feelerLength[i];
        if (len <= 0f) return float.NaN;
        float fx = c.fx[i], fz = c.fz[i], side = c.feelerSide[i];
        float rx = fz * side, rz = -fx * side;
        float oxR = c.x[i] + rx, ozR = c.z[i] + rz, oxL = c.x[i] - rx, ozL = c.z[i] - rz;
        float ex = fx * len, ez = fz * len;
        // The area around both rays, widened by the margin because cars are filed by their
        // position at the start of the frame, not by their box.
        var (x0, x1, z0, z1) = Cells(g,
            MathF.Min(MathF.Min(oxR, oxL), MathF.Min(oxR + ex, oxL + ex)) - margin, MathF.Max(MathF.Max(oxR, oxL), MathF.Max(oxR + ex, oxL + ex)) + margin,
            MathF.Min(MathF.Min(ozR, ozL), MathF.Min(ozR + ez, ozL + ez)) - margin, MathF.Max(MathF.Max(ozR, ozL), MathF.Max(ozR + ez, ozL + ez)) + margin);
        bool left = false;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int cell = cz * g.nx + cx;
                for (int k = start[cell]; k < start[cell + 1]; k++)
                {
                    int j = items[k];
                    if (j == i) continue;
                    // The right feeler decides at once. A left hit is only remembered, since a car
                    // further on in the cells may still meet the right one.
                    if (Meets(c, j, oxR, ozR, fx, fz, len)) return -1f;
                    left = left || Meets(c, j, oxL, ozL, fx, fz, len);
                }
            }
        return left ? 1f : float.NaN;
    }

    /// <summary>A ray from outside the box meets it within the length.</summary>
    static bool Meets(Crowd c, int j, float ox, float oz, float dx, float dz, float len)
    {
        float bfx = c.fx[j], bfz = c.fz[j];
        float px = ox - (c.x[j] + bfx * c.boxZ[j]), pz = oz - (c.z[j] + bfz * c.boxZ[j]);
        // In the box's frame: across (right) and along (forward).
        float lx = px * bfz - pz * bfx, lz = px * bfx + pz * bfz;
        float dlx = dx * bfz - dz * bfx, dlz = dx * bfx + dz * bfz;
        float hw = c.halfW[j], hl = c.halfL[j];
        // A ray that starts inside the box does not count as meeting it.
        if (MathF.Abs(lx) < hw && MathF.Abs(lz) < hl) return false;
        // The stretch of the ray still inside the box, which each Slab call narrows. The direction
        // has unit length, so these are distances.
        float t0 = 0f, t1 = len;
        return Slab(lx, dlx, hw, ref t0, ref t1) && Slab(lz, dlz, hl, ref t0, ref t1);
    }

    static bool Slab(float o, float d, float h, ref float t0, ref float t1)
    {
        // A ray parallel to the slab never crosses its faces, so it is either between them all
        // along or misses.
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        float inv = 1f / d;
        // Distances to the two faces, swapped below when the ray runs the other way. From o = -5
        // with d = 1 and h = 1 they are 4 and 6: a feeler of length 10 keeps 4 to 6 and hits, one
        // of length 3 is left with nothing and misses.
        float a = (-h - o) * inv, b = (h - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
