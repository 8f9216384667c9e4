using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Desktop;
using Tarvolt.Platform;

namespace Tarvolt.FrameCapture;

/// <summary>
/// Renders one fixed-seed frame of a run on the real "GamePlay" scene in a window and saves it: the
/// child of the frame pixel test, and a way to look at a crowd.
/// The still frame (the default) stops the clock and puts the scene's own templates where the camera
/// sees them: a pile of police (some flashing, some hurt), a few behind the camera and a few in the
/// fog, rocks, barriers, pickups, an explosion, sparks and tyre smoke. Nothing in it depends on how
/// cars drive or on what used the random numbers before, so its picture changes only when drawing
/// or looks change.
/// With --crowd N the police are forced in on a ring round the player instead and the run plays for
/// --frames frames, every one drawn as in the game.
/// Writes DIR/world.png (the 3D world alone), DIR/state.txt (what the frame holds and a digest of it,
/// so a picture is only compared with one of the same state), DIR/seen.txt (of the still frame's
/// groups of police, how many the drawing found in view) and, with --full, DIR/full.png (the whole
/// frame with the HUD).
/// Usage: Tarvolt.FrameCapture DIR [--crowd N] [--frames N] [--tough] [--size WxH] [--seed N] [--full]
/// </summary>
public static class Program
{
    const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) return Usage("no folder given");
        var dir = args[0];
        int crowd = -1, frames = 150, width = 640, height = 360, seed = 2024;
        bool tough = false, full = false;
        for (int i = 1; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--crowd" => int.TryParse(Next(), CultureInfo.InvariantCulture, out crowd) && crowd >= 0,
                "--frames" => int.TryParse(Next(), CultureInfo.InvariantCulture, out frames) && frames >= 1,
                "--seed" => int.TryParse(Next(), CultureInfo.InvariantCulture, out seed),
                "--size" => TrySize(Next(), out width, out height),
                "--tough" => tough = true,
                "--full" => full = true,
                _ => false,
            };
            if (!ok) return Usage($"bad option '{args[i]}'");
        }

        var backend = DesktopBackend.TryCreate(new DesktopOptions { width = width, height = height, vsync = false, targetFps = 0, audio = false, title = "Tarvolt frame" }, out var error);
        if (backend == null)
        {
            Console.Error.WriteLine($"no window: {error}");
            return 4;
        }
        var host = new GameHost(new MemoryStore(), backend, seed) { echoLog = false }.MakeCurrent();
        try
        {
            GameContent.Register(host);
            GameData.SetTutorial(1);
            host.scenes.LoadScene(GamePlayScene.Name);
            host.Step(Dt);
            var gc = KSTGameController.instance!;
            // As the garage does when the player drives off.
            gc.menuCanvas?.SetActive(false);
            gc.StartGame();
            var spawner = gc.GetComponent<KSTSpawnAroundObject>()!;
            (string name, List<KSTCar> cars)[] groups = [];
            var player = gc.playerObject!;
            player.health = player.healthMax = 1e9f;
            if (crowd >= 0)
            {
                host.Step(Dt);
                ForceCrowd(host, spawner, player, crowd, tough);
                for (int i = 0; i < frames; i++) host.Step(Dt);
            }
            else
            {
                spawner.isSpawning = false;
                host.Step(Dt);
                groups = StillFrame(host, spawner, player, width, height);
            }

            Directory.CreateDirectory(dir);
            if (full && !backend.SaveScreenshot(Path.Combine(dir, "full.png"))) return 1;
            if (!backend.SaveWorldShot(host, Path.Combine(dir, "world.png"))) return 1;
            File.WriteAllText(Path.Combine(dir, "seen.txt"), Seen(groups));
            // Last: reading smoke nobody drew moves it on, which must not reach the pictures.
            File.WriteAllText(Path.Combine(dir, "state.txt"), State(host));
            return 0;
        }
        finally
        {
            host.Dispose();
            backend.Dispose();
        }
    }

    static bool TrySize(string? s, out int w, out int h)
    {
        w = h = 0;
        var parts = s?.Split('x');
        return parts is [var a, var b] && int.TryParse(a, CultureInfo.InvariantCulture, out w) && int.TryParse(b, CultureInfo.InvariantCulture, out h) && w >= 160 && h >= 120;
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine($"{problem}; usage: Tarvolt.FrameCapture DIR [--crowd N] [--frames N] [--tough] [--size WxH] [--seed N] [--full]");
        return 2;
    }

    /// <summary>The spawner's templates of one kind, in the order the groups name them.</summary>
    static List<SceneObject> Templates<T>(KSTSpawnAroundObject spawner) where T : Behaviour
    {
        var list = new List<SceneObject>();
        foreach (var g in spawner.spawnGroups)
            foreach (var t in g?.spawnObjects ?? [])
                if (t?.gameObject is { } o && o.GetComponent<T>() != null && !list.Contains(o)) list.Add(o);
        return list;
    }

    /// <summary>Police from the spawner's own templates on a ring round the player, facing in.</summary>
    static void ForceCrowd(GameHost host, KSTSpawnAroundObject spawner, KSTCar player, int police, bool tough)
    {
        var templates = Templates<KSTCar>(spawner);
        if (templates.Count == 0 || police == 0) return;
        foreach (var t in templates) host.scenes.activeScene.recycling.Fill(t, police / templates.Count + 1 + RecyclePools.PolicePerTemplate);
        host.Step(Dt);
        for (int i = 0; i < police; i++)
        {
            float angle = i * 2.39996f, dist = 12f + 35f * MathF.Sqrt((i + 0.5f) / police);
            var pos = player.transform.position + new Vector3(MathF.Sin(angle) * dist, 0, MathF.Cos(angle) * dist);
            var car = Engine.InstantiateRecycled(templates[i % templates.Count], pos, Mathx.Euler(0, angle * Mathx.Rad2Deg + 180f, 0)).GetComponent<KSTCar>()!;
            if (tough) car.health = car.healthMax = 1e9f;
        }
    }

    /// <summary>The still frame: the clock stopped, then everything placed and posed by hand. Returns its groups of police.</summary>
    static (string name, List<KSTCar> cars)[] StillFrame(GameHost host, KSTSpawnAroundObject spawner, KSTCar player, int width, int height)
    {
        Clock.timeScale = 0f;
        var at = player.transform.position;
        var police = Templates<KSTCar>(spawner);
        var obstacles = Templates<KSTObstacle>(spawner);
        var pickups = Templates<KSTItem>(spawner);
        var random = new Random(7);
        var placed = new List<(Transform t, float yaw)>();
        SceneObject Put(SceneObject template, float x, float z, float yaw)
        {
            var o = Engine.Instantiate(template, at + new Vector3(x, 0, z), Mathx.Euler(0, yaw, 0));
            placed.Add((o.transform, yaw));
            return o;
        }

        var cars = new List<KSTCar>();
        // A pile ahead, spaced so no two boxes touch; the nearest rows run off the bottom of the view.
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 5; col++)
            {
                float x = (col - 2) * 4.2f + (float)random.NextDouble() - 0.5f, z = -6f + row * 6f + (float)random.NextDouble();
                if (MathF.Abs(x) < 3f && MathF.Abs(z) < 4f) continue;
                cars.Add(Put(police[(row + col) % police.Count], x, z, (float)random.NextDouble() * 360f).GetComponent<KSTCar>()!);
            }
        var pile = new List<KSTCar>(cars);
        // Behind the camera, where nothing of them may show, and across the top edge of the view, in the haze.
        var behind = new List<KSTCar>();
        for (int i = 0; i < 4; i++) behind.Add(Put(police[i % police.Count], -9f + i * 6f, -30f, 0f).GetComponent<KSTCar>()!);
        var edge = new List<KSTCar>();
        for (int i = 0; i < 4; i++) edge.Add(Put(police[i % police.Count], -13f + i * 8.5f, 23f + (i % 2), 180f + i * 30f).GetComponent<KSTCar>()!);
        // Just past the sides of the view, their middles out of it and their noses in.
        var sides = new List<KSTCar>();
        foreach (var (z, sign) in new[] { (3f, 1f), (3f, -1f), (12f, 1f), (12f, -1f) })
            sides.Add(Put(police[sides.Count % police.Count], SideEdge(at, z, sign, width, height) + sign * 0.9f, z, 90f).GetComponent<KSTCar>()!);
        cars.AddRange(behind);
        cars.AddRange(edge);
        cars.AddRange(sides);
        // In the gaps of the pile.
        for (int i = 0; i < obstacles.Count; i++) Put(obstacles[i], (i % 4 - 1.5f) * 4.2f, 9f + (i / 4) * 6f, i * 40f);
        for (int i = 0; i < pickups.Count; i++) Put(pickups[i], -6f + i * 3f, 3f + (i % 2) * 2f, i * 25f);
        var explosion = police[0].GetComponent<KSTCar>()!.deathEffect;
        var sparks = police[0].GetComponent<KSTCar>()!.hitEffect;
        if (explosion != null) Put(explosion.gameObject, 6f, 3f, 0f);
        if (sparks != null) Put(sparks.gameObject, -9f, 14f, 0f);
        // Starts run here; their random turns are overwritten just below.
        host.Step(Dt);
        foreach (var (t, yaw) in placed) t.rotation = Mathx.Euler(0, yaw, 0);

        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            // Every third car flashes (its body gets materials of its own, as a hurt car's does), every other one is hurt.
            if (i % 3 == 0 && car.chassis?.gameObject.GetComponent<MeshRenderer>() is { } body)
                foreach (var m in body.materials) m.SetColor("_EmissionColor", car.hurtFlashColor);
            if (i % 2 == 1) car.ChangeHealth(-car.healthMax * (0.2f + 0.15f * (i % 4)));
            // A trail of tyre smoke, puff by puff along the ground behind the car.
            if (i % 4 == 2 && car.transform.Find("Base/TyreSmoke") is { } smoke && smoke.gameObject.GetComponent<ParticleEmitter>() is { } puffs)
            {
                var home = smoke.localPosition;
                for (int k = 0; k < 8; k++)
                {
                    smoke.localPosition = home + new Vector3(0.3f * MathF.Sin(k), 0.1f * k, -0.6f * k);
                    puffs.Emit(1);
                }
                smoke.localPosition = home;
            }
        }
        host.Step(Dt);
        return [("pile", pile), ("behind the camera", behind), ("across the top edge", edge), ("across the side edges", sides)];
    }

    /// <summary>Where the side of the view (towards <paramref name="sign"/>) crosses a car's middle height, <paramref name="z"/> ahead of <paramref name="at"/>: found by halving.</summary>
    static float SideEdge(Vector3 at, float z, float sign, int width, int height)
    {
        var cam = Camera.onScreen!;
        float aspect = width / (float)height;
        var toClip = ViewMath.View(cam.transform.position, cam.transform.rotation) * ViewMath.Perspective(cam.FieldOfViewFor(aspect), aspect, cam.nearClipPlane, cam.farClipPlane);
        float inside = 0f, outside = 200f;
        for (int i = 0; i < 40; i++)
        {
            float x = (inside + outside) * 0.5f;
            var clip = Vector4.Transform(new Vector4(at + new Vector3(sign * x, 0.6f, z), 1f), toClip);
            if (clip.W > 0f && MathF.Abs(clip.X / clip.W) < 1f) inside = x;
            else outside = x;
        }
        return sign * inside;
    }

    /// <summary>Per group, how many cars' bodies the last drawn frame found in view, as "name: seen of all".</summary>
    static string Seen((string name, List<KSTCar> cars)[] groups)
    {
        var sb = new StringBuilder();
        foreach (var (name, cars) in groups)
        {
            int seen = cars.Count(c => c.chassis?.gameObject.GetComponent<MeshRenderer>() is { isVisible: true });
            sb.Append(CultureInfo.InvariantCulture, $"{name}: {seen} of {cars.Count}\n");
        }
        return sb.ToString();
    }

    /// <summary>Counts of what is drawn and a digest of where it all is and how it looks, to the thousandth.</summary>
    static string State(GameHost host)
    {
        ulong hash = 14695981039346656037UL;
        void Mix(float v)
        {
            long q = (long)MathF.Round(v * 1000f);
            for (int b = 0; b < 8; b++, q >>= 8) hash = (hash ^ (byte)q) * 1099511628211UL;
        }
        void MixVector(Vector3 v) { Mix(v.X); Mix(v.Y); Mix(v.Z); }
        void MixColor(Color c) { Mix(c.r); Mix(c.g); Mix(c.b); Mix(c.a); }

        int renderers = 0, shadows = 0, particles = 0, canvases = 0;
        foreach (var r in host.Registry<Renderer>())
        {
            if (r is not MeshRenderer { mesh: { } mesh } mr) continue;
            renderers++;
            var m = mr.transform.localToWorldMatrix;
            MixVector(new(m.M11, m.M12, m.M13)); MixVector(new(m.M21, m.M22, m.M23)); MixVector(new(m.M31, m.M32, m.M33)); MixVector(m.Translation);
            Mix(mesh.vertices.Length);
            if (mr.sharedMaterial is { } mat)
            {
                MixColor(mat.color); MixColor(mat.emission);
                Mix(mat.mainTextureOffset.X); Mix(mat.mainTextureOffset.Y);
            }
        }
        foreach (var s in host.Registry<BlobShadow>())
        {
            shadows++;
            MixVector(s.transform.position);
        }
        foreach (var e in host.Registry<ParticleEmitter>())
            foreach (ref readonly var p in e.alive)
            {
                particles++;
                MixVector(p.position);
                Mix(p.size);
            }
        foreach (var c in host.Registry<Canvas>())
        {
            if (c.renderMode != RenderMode.WorldSpace || !c.gameObject.activeInHierarchy) continue;
            canvases++;
            MixVector(c.transform.position);
        }
        var cam = Camera.onScreen!.transform;
        MixVector(cam.position);
        MixVector(cam.forward);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"renderers {renderers}\nshadows {shadows}\nparticles {particles}\nworld canvases {canvases}\n");
        sb.Append(CultureInfo.InvariantCulture, $"digest {hash:x16}\n");
        return sb.ToString();
    }
}
