/*
 * Checks when components get their calls from the engine and what scene loads, messages, routines
 * and copying do to them. A test makes a host, attaches components that write down what they hear,
 * moves time on with host.Step or host.Frames, and compares the record with the expected one.
 * Engine work such as loads and destruction waits for a step, so where a step stands among the
 * asserts is part of the test.
 */
using System.Collections;
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// Keeps the entries that end in a dot plus one of the given names. With the dot, asking for
    /// "Update" does not also bring in "c.FixedUpdate".
    /// </summary>
    static List<string> Only(List<string> log, params string[] calls) => log.Where(l => calls.Any(c => l.EndsWith("." + c))).ToList();

    [Fact]
    public void Calls_come_in_frame_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var host = TestHost.Make();
        var log = new List<string>();
        // Create and Enable run inside AddComponent, before the caller holds the probe and could
        // set its log, so the list is handed over beforehand through the static.
        Probe.nextLog = log;
        var a = new SceneObject("a", host.scenes.activeScene).AddComponent<Probe>();
        Assert.Equal(["a.Create", "a.Enable"], log);
        host.Step(0.02f);
        Assert.Equal(["a.Create", "a.Enable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);

        log.Clear();
        new SceneObject("b", host.scenes.activeScene).AddComponent<Probe>();
        Probe.nextLog = null;
        Engine.Destroy(a.gameObject);
        Assert.True(a.IsAlive());
        host.Step(0.02f);
        Assert.False(a.IsAlive());
        // Both probes pass through one phase before the next begins, and b is started ahead of a's
        // FixedUpdate. Although already marked for destruction, a gets its whole frame; Disable
        // and Destroy come last.
        Assert.Equal(["b.Create", "b.Enable", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.Disable", "a.Destroy"], log);
    }

    [Fact]
    public void Scene_objects_are_created_and_enabled_after_the_build_and_started_before_their_first_frame()
    {
        using var host = TestHost.Make();
        var log = new List<string>();
        host.scenes.Register("S", scene =>
        {
            // During a scene build the calls wait until the callback has returned, so setting log
            // after AddComponent is still early enough to catch Create.
            var p = new SceneObject("p", scene).AddComponent<Probe>();
            p.log = log;
            log.Add("built p");
            var q = new SceneObject("q", p.transform).AddComponent<Probe>();
            q.log = log;
            var off = new SceneObject("off", scene).AddComponent<Probe>();
            off.log = log;
            off.gameObject.SetActive(false);
        });
        host.scenes.LoadScene("S");
        Assert.Empty(log);
        host.Step(1f / 60f);
        Assert.Equal(["built p", "p.Create", "p.Enable", "q.Create", "q.Enable", "p.Start", "q.Start", "p.Update", "q.Update", "p.LateUpdate", "q.LateUpdate"], log);
    }

    [Fact]
    public void Deactivation_disables_and_reactivation_enables_without_a_second_create_or_start()
    {
        using var host = TestHost.Make();
        var log = new List<string>();
        var parent = new SceneObject("p", host.scenes.activeScene);
        new SceneObject("c", parent.transform).AddComponent<Probe>().log = log;
        host.Step(1f / 60f);
        log.Clear();
        parent.SetActive(false);
        host.Step(1f / 60f);
        parent.SetActive(true);
        host.Step(1f / 60f);
        // FixedUpdate is filtered out because its count depends on how 1/60 s frames add up to
        // fixed steps. The one Update comes from the last frame; the inactive frame adds nothing.
        Assert.Equal(["c.Disable", "c.Enable", "c.Update", "c.LateUpdate"], Only(log, "Disable", "Enable", "Create", "Start", "Update", "LateUpdate"));
    }

    [Fact]
    public void Time_scale_zero_freezes_calls_routines_tweens_and_physics_while_real_time_runs()
    {
        using var host = TestHost.Make();
        var log = new List<string>();
        var obj = new SceneObject("t", host.scenes.activeScene);
        var probe = obj.AddComponent<Probe>();
        probe.log = log;
        host.Step(0.02f);
        probe.Invoke(nameof(Probe.Ping), 0.1f);
        int ticks = 0;
        probe.StartRoutine(Count());
        IEnumerator Count()
        {
            while (true) { ticks++; yield return new WaitSeconds(0.05f); }
        }
        Tweens.MoveTo(obj, new Vector3(10, 0, 0), new TweenArgs { time = 1f, easeType = EaseType.linear });
        log.Clear();
        Clock.timeScale = 0f;
        int ticksBefore = ticks;
        float realBefore = Clock.unscaledTime;
        // 60 frames make one real second, longer than the 0.1 s Invoke delay and the 0.05 s wait
        // and as long as the tween, so any of them running on real time would show.
        host.Frames(60);
        Assert.Equal(ticksBefore, ticks);
        Assert.DoesNotContain("t.Ping", log);
        Assert.DoesNotContain("t.FixedUpdate", log);
        Assert.Equal(Vector3.Zero, obj.transform.position);
        Assert.Equal(1f, Clock.unscaledTime - realBefore, 3);

        Clock.timeScale = 1f;
        host.Frames(60);
        Assert.Contains("t.Ping", log);
        // One second holds 20 waits of 0.05 s. If frame rounding stretches a wait from 3 frames to
        // 4, about 15 remain, so 10 leaves room.
        Assert.True(ticks > ticksBefore + 10);
        Assert.Equal(10f, obj.transform.position.X, 3);
    }

    [Fact]
    public void Long_frames_are_clamped_and_physics_runs_fixed_steps()
    {
        using var host = TestHost.Make();
        var log = new List<string>();
        new SceneObject("f", host.scenes.activeScene).AddComponent<Probe>().log = log;
        host.Step(0.5f);
        // The 0.5 s frame is cut to 0.1 s, and 0.1 / 0.02 gives 5 fixed steps; uncut it would give
        // 25.
        Assert.Equal(5, log.Count(l => l == "f.FixedUpdate"));
        Assert.Equal(0.1f, Clock.deltaTime, 5);
    }

    /// <summary>
    /// 2.5 to 2 rules out rounding halves away from zero, and 3.5 to 4 rules out cutting off the
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-1.5f, -2)]
    [InlineData(7.4f, 7)]
    public void Messages_round_floats_half_to_even_for_int_handlers(float sent, int received)
    {
        using var host = TestHost.Make();
        var p = new SceneObject("m", host.scenes.activeScene).AddComponent<Probe>();
        p.gameObject.SendMessage(nameof(Probe.TakeInt), sent);
        Assert.Equal(received, p.messageValue);
    }

    sealed class RoutineOnMessage : Behaviour
    {
        public int steps;
        public IEnumerator Go(float wait)
        {
            steps++;
            yield return new WaitSeconds(wait);
            steps++;
        }
    }

    [Fact]
    public void A_message_handler_that_returns_a_routine_runs_as_one()
    {
        using var host = TestHost.Make();
        var r = new SceneObject("r", host.scenes.activeScene).AddComponent<RoutineOnMessage>();
        r.SendMessage("Go", 0.5f);
        Assert.Equal(1, r.steps);
        // 20 frames are 0.33 s, short of the 0.5 s wait; the next 20 bring it to 0.67 s.
        host.Frames(20);
        Assert.Equal(1, r.steps);
        host.Frames(20);
        Assert.Equal(2, r.steps);
    }

    sealed class Thrower : Behaviour
    {
        public int updates;
        protected override void Update()
        {
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_once_and_the_loop_goes_on()
    {
        using var host = TestHost.Make();
        var t = new SceneObject("bad", host.scenes.activeScene).AddComponent<Thrower>();
        var log = new List<string>();
        // Added after the thrower, so its Update comes later in the frame and would be lost if the
        // exception ended the pass.
        new SceneObject("good", host.scenes.activeScene).AddComponent<Probe>().log = log;
        host.Frames(5);
        Assert.Equal(5, t.updates);
        Assert.Equal(5, log.Count(l => l == "good.Update"));
        Assert.Single(host.logLines, l => l.Contains("Thrower.Update") && l.Contains("'bad'") && l.Contains("boom"));
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_remaps_references_inside_it()
    {
        using var host = TestHost.Make();
        var outside = new SceneObject("world", host.scenes.activeScene);
        var template = SceneObject.Template("Car");
        var wheel = SceneObject.Template("Wheel", template.transform);
        wheel.transform.localPosition = new Vector3(1, 0, 2);
        var probe = template.AddComponent<Probe>();
        var log = new List<string>();
        probe.log = log;
        probe.child = wheel;
        probe.outside = outside;
        probe.many = [wheel, outside];
        probe.listed = [wheel.transform];
        var wheelProbe = wheel.AddComponent<Probe>();
        probe.other = wheelProbe;
        host.Step(1f / 60f);
        Assert.Empty(log); // templates get no calls

        var copy = Engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cp = copy.GetComponent<Probe>()!;
        var copiedWheel = copy.transform.Find("Wheel")!.gameObject;
        Assert.Equal("Car(Clone)", copy.name);
        Assert.Same(copiedWheel, cp.child);
        Assert.Same(outside, cp.outside);
        Assert.Same(copiedWheel.GetComponent<Probe>(), cp.other);
        Assert.Equal([copiedWheel, outside], cp.many);
        Assert.NotSame(probe.many, cp.many);
        Assert.Same(copiedWheel.transform, cp.listed[0]);
        // The position argument replaces the root's while the wheel keeps its local offset: (5, 0,
        // 0) + (1, 0, 2) = (6, 0, 2).
        Assert.Equal(new Vector3(6, 0, 2), copiedWheel.transform.position);
        // The copy's first calls land in its own list, so the fields must be copied before Create
        // and Enable run.
        Assert.Equal(["Car(Clone).Create", "Car(Clone).Enable"], cp.log!); // lists are copied, not shared
        Assert.NotSame(log, cp.log);
        Assert.Same(wheel, probe.child); // the template is untouched
    }

    static Probe? classWide;

    [Fact]
    public void References_into_an_old_scene_count_as_unset_after_a_reload_and_kept_objects_survive()
    {
        using var host = TestHost.Make();
        SceneObject? kept = null;
        host.scenes.Register("A", scene =>
        {
            classWide = new SceneObject("p", scene).AddComponent<Probe>();
            // The builder runs twice; ??= stops the second run from replacing the object that was
            // carried over the reload.
            kept ??= new SceneObject("music", scene);
        });
        host.scenes.LoadScene("A");
        host.Step(1f / 60f);
        // Must follow the step: kept is null until the builder has run.
        Engine.KeepAcrossLoads(kept!);
        Assert.True(classWide.IsAlive());
        var old = classWide;
        host.scenes.LoadScene("A");
        host.Step(1f / 60f);
        Assert.False(old.IsAlive());
        Assert.True(classWide.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Equal("A", host.scenes.activeSceneName);
    }
}
