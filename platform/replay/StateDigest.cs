using System.Globalization;
using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// The state of a run as a log checks it every second: the scene loads so far, and from the game the
/// score, the run's coins, the player car's health, the run's timer, where the player's car is and
/// how many police cars are on the road.
/// </summary>
public readonly record struct StateDigest(int loads, int score, int coins, float health, float timer, Vector3 player, int police)
{
    internal void Write(LogWriter w)
    {
        w.Varint((ulong)loads);
        w.Zigzag(score);
        w.Zigzag(coins);
        w.Float(health);
        w.Float(timer);
        w.Float(player.X);
        w.Float(player.Y);
        w.Float(player.Z);
        w.Varint((ulong)police);
    }

    internal static StateDigest Read(LogReader r) =>
        new(r.Count(int.MaxValue), r.ZigzagInt(), r.ZigzagInt(), r.Float(), r.Float(), new Vector3(r.Float(), r.Float(), r.Float()), r.Count(int.MaxValue));

    /// <summary>What differs from <paramref name="logged"/>, in one line ("score 57 where the log has 58"); null when nothing does (to the bit).</summary>
    public string? Differences(in StateDigest logged)
    {
        var said = new List<string>();
        void Int(string name, int now, int then)
        {
            if (now != then) said.Add($"{name} {now.ToString(CultureInfo.InvariantCulture)} where the log has {then.ToString(CultureInfo.InvariantCulture)}");
        }
        void Num(string name, float now, float then)
        {
            if (!Same(now, then)) said.Add($"{name} {F(now)} where the log has {F(then)}");
        }
        Int("scene loads", loads, logged.loads);
        Int("score", score, logged.score);
        Int("coins", coins, logged.coins);
        Num("health", health, logged.health);
        Num("timer", timer, logged.timer);
        if (!Same(player.X, logged.player.X) || !Same(player.Y, logged.player.Y) || !Same(player.Z, logged.player.Z))
            said.Add($"the player at {V(player)} where the log has {V(logged.player)}");
        Int("police", police, logged.police);
        return said.Count == 0 ? null : string.Join(", ", said);
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";
}
