using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// Every class-wide value of the engine, the game and the content, read by reflection in each host:
/// after a real run (police, pickups, weapons, a game over) in one host, a host made after it starts
/// with every value as a fresh host holds it, and the first host still holds its own. Alone: the
/// values reach the process's shared pictures, which a test painting them ahead would change meanwhile.
/// </summary>
[Collection("Engine")]
public sealed class ClassWideHostTests
{
    static readonly List<FieldInfo> Slots = StaticScan.StaticFields().Where(f => StaticScan.IsHostLocal(f.FieldType)).ToList();

    static Dictionary<FieldInfo, string> Snapshot(GameHost host) =>
        Slots.ToDictionary(f => f, f => Describe(f.FieldType.GetMethod(nameof(HostLocal<int>.In))!.Invoke(f.GetValue(null), [host])));

    [Fact]
    public void A_host_made_after_a_real_run_starts_fresh_and_the_first_keeps_its_own_values()
    {
        Assert.Contains(Slots, f => f.DeclaringType == typeof(KSTGameController));
        using var first = new GameHost(new MemoryStore(), null, 5) { echoLog = false };
        var fresh = Snapshot(first);
        PlayARun(first.MakeCurrent());
        var controller = KSTGameController.instance;
        var afterRun = Snapshot(first);
        Dictionary<FieldInfo, string> next;
        using (var second = new GameHost(new MemoryStore(), null, 5) { echoLog = false })
        {
            second.MakeCurrent();
            next = Snapshot(second);
            Assert.Null(KSTGameController.instance);
        }

        var wrong = new List<string>();
        foreach (var f in Slots)
        {
            if (next[f] != fresh[f]) wrong.Add($"{Name(f)} in the next host: {Short(next[f])} (fresh: {Short(fresh[f])})");
        }
        Assert.True(wrong.Count == 0, "class-wide values a new host did not start fresh with:\n" + string.Join("\n", wrong));
        Assert.Equal(afterRun, Snapshot(first));
        first.MakeCurrent();
        Assert.Same(controller, KSTGameController.instance);
        Assert.Same(controller, KSTCar.gameController);
    }

    /// <summary>The game scene through a run: steering among police, pickups and weapons, then a game over.</summary>
    static void PlayARun(GameHost host)
    {
        GameContent.Register(host);
        GameData.SetTutorial(1);
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(2);
        var gc = KSTGameController.instance!;
        gc.numberOfBombs = gc.numberOfRockets = 5;
        gc.StartGame();
        int police = 0;
        for (int i = 0; i < 900; i++)
        {
            var steer = i / 90 % 2 == 0 ? Key.Left : Key.Right;
            host.input.keysHeld.Add(steer);
            if (i % 120 == 60) host.input.keysHeld.Add(Key.B);
            if (i % 120 == 90) host.input.keysHeld.Add(Key.R);
            host.Frames(1);
            host.input.keysHeld.Clear();
            // A pickup brought to the car now and then, so every kind is collected.
            if (i % 100 == 50 && gc.playerObject.IsAlive()) BringAPickup(host, gc.playerObject!.transform);
            police = Math.Max(police, KSTCar.OnRoad(host).Count - 1);
        }
        Assert.True(police > 0 && gc.gameCoins > 0 && gc.numberOfBombs < 5 && gc.numberOfRockets < 5, "the run met police, pickups and weapons");
        gc.playerObject!.ChangeHealth(-1000f);
        host.Frames(300);
        Assert.True(gc.isGameOver);
        Assert.Equal(0, host.exceptionCount);
    }

    static void BringAPickup(GameHost host, Transform car)
    {
        var items = new List<KSTItem>();
        host.FindObjectsOfType(items);
        if (items.Count > 0) items[0].transform.position = car.position;
    }

    static string Name(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    static string Short(string s) => s.Length <= 160 ? s : s[..160] + "...";

    /// <summary>A value as text, deep: the objects it reaches, field by field, so a changed material or a filled list shows.</summary>
    static string Describe(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, new HashSet<object>(ReferenceEqualityComparer.Instance), 0);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, object? v, HashSet<object> seen, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case IFormattable f when v.GetType().IsPrimitive || v is Enum or decimal: sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); return;
            case bool b: sb.Append(b); return;
            case Delegate d: sb.Append("delegate ").Append(d.Method.DeclaringType?.Name).Append('.').Append(d.Method.Name); return;
            case Type t: sb.Append("type ").Append(t.Name); return;
        }
        var type = v.GetType();
        if (!type.IsValueType && !seen.Add(v))
        {
            sb.Append("(seen ").Append(type.Name).Append(')');
            return;
        }
        if (depth > 8)
        {
            sb.Append("(deep ").Append(type.Name).Append(')');
            return;
        }
        if (v is IEnumerable items)
        {
            sb.Append(type.Name).Append('[');
            int n = 0;
            foreach (var item in items)
            {
                if (n++ > 0) sb.Append(", ");
                Write(sb, item, seen, depth + 1);
            }
            sb.Append(']');
            return;
        }
        sb.Append(type.Name).Append('{');
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                sb.Append(f.Name).Append('=');
                Write(sb, f.GetValue(v), seen, depth + 1);
                sb.Append(';');
            }
        }
        sb.Append('}');
    }
}
