using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The crowd's one pass must drive exactly as every car's own per-frame call does: the same turns,
/// the same hits in the same order, to the last bit of every position, on the real scene.
/// </summary>
public sealed class CrowdOnePassTests : RealSceneTest
{
    const float Dt = 1f / 60f;

    public static TheoryData<string> Layouts =>
    [
        "ties: rows of cars side by side, nose to tail",
        "turned cars piled round the player, rocks and pickups among them",
        "cars on moving parents",
        "a wreck and a car back from the pool",
        "a rocket homing on one of the crowd",
    ];

    [Theory]
    [MemberData(nameof(Layouts))]
    public void One_pass_drives_as_the_general_path(string layout)
    {
        var general = Play(layout, onePass: false);
        var onePass = Play(layout, onePass: true);
        Assert.Equal(general.Count, onePass.Count);
        for (int i = 0; i < general.Count; i++) Assert.True(general[i] == onePass[i], $"{layout}: first difference at line {i}:\n  general:  {general[i]}\n  one pass: {onePass[i]}");
    }

    /// <summary>Plays the layout for a few seconds and writes, frame by frame, every car's pose, turn, health and hurt time.</summary>
    List<string> Play(string layout, bool onePass)
    {
        OpenHost(new MemoryStore(), 4242);
        // The host's own switch; each car takes it as it comes alive.
        KSTCar.onePass = onePass;
        var gc = Load();
        gc.StartGame();
        host.Step(Dt);
        var player = gc.playerObject!;
        Tough(player);
        var at = player.transform.position;
        var spawner = gc.GetComponent<KSTSpawnAroundObject>()!;
        var templates = spawner.spawnGroups.SelectMany(g => g?.spawnObjects ?? []).Select(t => t?.gameObject).OfType<SceneObject>().Distinct().ToList();
        var police = templates.Where(t => t.GetComponent<KSTCar>() != null).ToList();
        var cars = new List<KSTCar>();
        Transform? convoy = null;
        KSTCar Police(int i, Vector3 p, float yaw)
        {
            var car = Engine.InstantiateRecycled(police[i % police.Count], p, Mathx.Euler(0f, yaw, 0f)).GetComponent<KSTCar>()!;
            cars.Add(car);
            return car;
        }

        var random = new Random(layout.Length);
        float R(float a) => ((float)random.NextDouble() * 2f - 1f) * a;
        switch (layout[0])
        {
            case 't' when layout.StartsWith("ties"):
                for (int row = 0; row < 6; row++)
                    for (int k = 0; k < 8; k++)
                        Police(0, at + new Vector3((k - 3.5f) * 2f, 0f, 14f + row * 3f), 180f);
                break;
            case 't':
                for (int i = 0; i < 160; i++)
                {
                    float angle = i * 2.39996f, dist = 8f + 22f * MathF.Sqrt((i + 0.5f) / 160f);
                    Police(i, at + new Vector3(MathF.Sin(angle) * dist, 0f, MathF.Cos(angle) * dist), R(180f));
                }
                // What a feeler meets first may be a rock (it swerves) or a pickup (it drives on).
                foreach (var thing in templates.Where(t => t.GetComponent<KSTObstacle>() != null || t.GetComponent<KSTItem>() != null))
                    for (int k = 0; k < 6; k++)
                        Engine.Instantiate(thing, at + new Vector3(R(20f), 0f, R(20f)), Mathx.Euler(0f, R(180f), 0f));
                break;
            case 'c':
                convoy = new SceneObject("Convoy", host.scenes.activeScene).transform;
                convoy.position = at + new Vector3(0f, 0f, 20f);
                for (int i = 0; i < 40; i++) Police(i, at + new Vector3(R(12f), 0f, 20f + R(8f)), R(180f)).transform.SetParent(convoy, true);
                for (int i = 0; i < 40; i++) Police(i, at + new Vector3(R(16f), 0f, R(16f) - 10f), R(180f));
                break;
            default:
                for (int i = 0; i < 60; i++) Police(i, at + new Vector3(R(14f), 0f, 10f + R(10f)), R(180f));
                break;
        }
        host.Step(Dt);
        if (layout.StartsWith("ties"))
        {
            // Equal speeds and dead zones keep the rows in step, so feelers meet boxes at equal distances.
            foreach (var car in cars) (car.speed, car.chaseAngle) = (9f, 10f);
        }
        foreach (var car in cars) Tough(car);
        if (onePass) Assert.All(cars, c => Assert.NotNull(c.updateBatch));
        else Assert.All(cars, c => Assert.Null(c.updateBatch));

        var lines = new List<string>();
        var contacts = new List<string>();
        void Listen(KSTCar car)
        {
            if (car.GetComponent<ContactLog>() is { } known) known.log = contacts;
            else car.gameObject.AddComponent<ContactLog>().log = contacts;
        }
        foreach (var car in cars.Prepend(player)) Listen(car);
        for (int f = 0; f < 240; f++)
        {
            if (convoy != null)
            {
                convoy.position += new Vector3(0.05f, 0f, -0.02f);
                convoy.Rotate(0f, 0.7f, 0f);
            }
            if (layout[0] == 'a' && f == 30) cars[7].ChangeHealth(-1000f);
            // Back from the pool, most likely as the wreck's own object in a new life.
            if (layout[0] == 'a' && f == 120)
            {
                var back = Police(7, at + new Vector3(1f, 0f, 12f), 180f);
                Tough(back);
                Listen(back);
            }
            if (layout[0] == 'r' && f % 40 == 10)
            {
                gc.numberOfRockets = 1;
                gc.InstRocket();
            }
            // Come alive after a rocket: they step after it in the frame's order, the others before it.
            if (layout[0] == 'r' && f == 20)
                for (int i = 0; i < 12; i++)
                {
                    var late = Police(i, at + new Vector3(R(8f), 0f, 16f + R(4f)), 180f + R(30f));
                    Tough(late);
                    Listen(late);
                }
            host.Step(Dt);
            // Every trigger call of the frame, in the order the cars got them.
            foreach (var c in contacts) lines.Add($"{f} {c}");
            contacts.Clear();
            foreach (var car in cars.Prepend(player).Distinct())
            {
                if (!car.IsAlive()) continue;
                var t = car.transform;
                var p = t.position;
                lines.Add($"{f} {car.name}#{car.life}: {Bits(p.X)} {Bits(p.Z)} {Bits(t.eulerAngles.Y)} {Bits(car.currentRotation)} {Bits(car.health)} {Bits(car.hurtDelayCount)}");
            }
            lines.Add($"{f}: wrecked {gc.numberOfDestroyedCars}, touching {host.physics.contactPairCount}");
        }
        // The layouts must really crowd: cars meet and hurt each other.
        Assert.Contains(cars, c => c.IsAlive() && c.health < c.healthMax);
        Assert.Contains(lines, l => l.Contains(" stay "));
        return lines;
    }

    /// <summary>Writes each trigger call its car gets: which car, which call, what it met.</summary>
    sealed class ContactLog : Behaviour
    {
        public List<string>? log;

        void Write(string what, Collider other)
        {
            var car = GetComponent<KSTCar>();
            log?.Add($"{name}#{car?.life} {what} {other.name}#{other.GetComponent<KSTCar>()?.life}");
        }

        protected override void OnTriggerEnter(Collider other) => Write("enter", other);
        protected override void OnTriggerStay(Collider other) => Write("stay", other);
        protected override void OnTriggerExit(Collider other) => Write("exit", other);
    }

    static void Tough(KSTCar car)
    {
        car.health = car.healthMax = 1e6f;
        car.ChangeHealth(0f);
    }

    static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8");
}
