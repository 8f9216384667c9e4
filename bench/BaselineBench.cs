/*
 * Times a crowd of cars held in plain arrays, giving a figure to set beside the game's own frame
 * times. MedianMs scatters the cars around the origin, then for each frame sorts their indices
 * into the grid through CellOf and steers and moves every car by looking only at its own and the
 * adjoining cells. The first 60 frames run untimed, and the grid rebuild counts towards each timed
 * frame.
 */
using System.Diagnostics;
using System.Numerics;

namespace Tarvolt.Bench;

/// <summary>
/// What this machine can do for a crowd: the per-car work of a frame (move, two feeler queries,
/// contacts) written as a bare loop over arrays, with a flat grid of car indices rebuilt each frame.
/// </summary>
public static class BaselineBench
{
    const float Dt = 1f / 60f, Cell = 4f, Radius = 1.2f, Feeler = 3f;
    const int GridSide = 64;

    /// <summary>
    /// Needs frames of at least 1, since the median is read from the sorted times; for an even
    /// count it is the upper of the middle two.
    /// </summary>
    public static double MedianMs(int cars, int frames)
    {
        var pos = new Vector2[cars];
        var heading = new float[cars];
        var hurt = new float[cars];
        var random = new Random(3);
        for (int i = 0; i < cars; i++)
        {
            // The golden angle with a square-root distance spreads the cars evenly: of 100, the
            // first starts about 19 units out and the last about 75.
            float a = i * 2.39996f, d = 15f + 60f * MathF.Sqrt((i + 0.5f) / cars);
            pos[i] = new Vector2(MathF.Sin(a) * d, MathF.Cos(a) * d);
            heading[i] = (float)random.NextDouble() * MathF.Tau;
        }
        var cellStart = new int[GridSide * GridSide + 1];
        var cellItems = new int[cars];
        var cellOf = new int[cars];
        var fill = new int[GridSide * GridSide];
        var times = new double[frames];
        Vector2 target = Vector2.Zero;
        for (int f = 0; f < frames + 60; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Array.Clear(cellStart);
            for (int i = 0; i < cars; i++)
            {
                int c = CellOf(pos[i]);
                cellOf[i] = c;
                cellStart[c + 1]++;
            }
            // Running sums turn counts into ranges: counts 2, 0, 3 give starts 0, 2, 2, 5, so cell
            // c owns cellStart[c] up to cellStart[c + 1].
            for (int c = 0; c < GridSide * GridSide; c++) cellStart[c + 1] += cellStart[c];
            // Placing cars advances these cursors; cellStart must stay intact for the queries
            // below.
            Array.Copy(cellStart, fill, fill.Length);
            for (int i = 0; i < cars; i++) cellItems[fill[cellOf[i]]++] = i;

            for (int i = 0; i < cars; i++)
            {
                var fwd = new Vector2(MathF.Sin(heading[i]), MathF.Cos(heading[i]));
                var right = new Vector2(fwd.Y, -fwd.X);
                // Two feelers: the nearest car ahead on either side, from one neighbour query.
                bool left = false, rightHit = false;
                int cx = (int)cellOf[i] % GridSide, cz = cellOf[i] / GridSide;
                for (int z = Math.Max(0, cz - 1); z <= Math.Min(GridSide - 1, cz + 1); z++)
                    for (int x = Math.Max(0, cx - 1); x <= Math.Min(GridSide - 1, cx + 1); x++)
                    {
                        int c = z * GridSide + x;
                        for (int k = cellStart[c]; k < cellStart[c + 1]; k++)
                        {
                            int j = cellItems[k];
                            if (j == i) continue;
                            var rel = pos[j] - pos[i];
                            float along = Vector2.Dot(rel, fwd);
                            if (along < 0 || along > Feeler + Radius) continue;
                            float side = Vector2.Dot(rel, right);
                            if (MathF.Abs(side + 1f) < Radius) left = true;
                            if (MathF.Abs(side - 1f) < Radius) rightHit = true;
                            // Contact: cars closer than two radii hurt each other once per delay.
                            if (rel.LengthSquared() < 4 * Radius * Radius && hurt[i] <= 0) hurt[i] = 2f;
                        }
                    }
                float turn = left ? -1 : rightHit ? 1 : MathF.Sign(Vector2.Dot(target - pos[i], right));
                heading[i] += turn * 3.5f * Dt;
                hurt[i] -= Dt;
                // Moves in place, so later cars see this new position while the grid keeps the
                // frame's starting cells.
                pos[i] += fwd * 10f * Dt;
            }
            if (f >= 60) times[f - 60] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[frames / 2];
    }

    static int CellOf(Vector2 p)
    {
        // Floor keeps -0.5 and 0.5 in different cells (31 and 32), where a bare cast would merge
        // them; cars beyond the grid's 128 units land in its border cells.
        int x = Math.Clamp((int)MathF.Floor(p.X / Cell) + GridSide / 2, 0, GridSide - 1);
        int z = Math.Clamp((int)MathF.Floor(p.Y / Cell) + GridSide / 2, 0, GridSide - 1);
        return z * GridSide + x;
    }
}
