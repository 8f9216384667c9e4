/*
 * Checks 3D contact calls, resting bodies, drag and the overlap tests beneath them. Recorder
 * components write the calls they receive into one shared log, prefixed with the number of the
 * step; Steps raises that number and advances the host by one physics step at a time, so the log
 * shows both order and timing. Calls depend on the order in which colliders and components are
 * added, so rearranging the set-up of a test changes its expected text. The last test skips the
 * scene and compares two overlap routines directly.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class PhysicsContactTests : IDisposable
{
    readonly GameHost host = new GameHost { echoLog = false }.MakeCurrent();
    readonly List<string> log = new();
    int step;

    public void Dispose() => host.Dispose();

    /// <summary>Writes every contact call it gets, with the physics step it came in.</summary>
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Null until Record fills it in, because the component exists before its fields are set;
        /// calls arriving before that are dropped.
        /// </summary>
        public List<string>? log;
        /// <summary>
        /// A function, not a number, so that the step is read when a call arrives; a copied value
        /// would stay at its starting count.
        /// </summary>
        public Func<int>? step;
        public string label = "";

        void Write(string what, string other) => log?.Add($"{step?.Invoke()} {label} {what} {other}");
        protected override void OnTriggerEnter(Collider other) => Write("enter", other.name);
        protected override void OnTriggerStay(Collider other) => Write("stay", other.name);
        protected override void OnTriggerExit(Collider other) => Write("exit", other.name);
        protected override void OnCollisionEnter(Collision c) => Write("hit", c.collider.name);
    }

    sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    sealed class ColliderAdder : Behaviour
    {
        /// <summary>
        /// Registers a collider while the contact pass is still running, which would upset a loop
        /// that walks the live collider list. It has no body and overlaps the trigger, also
        /// bodiless, so it causes no calls itself.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) =>
            new SceneObject("Late", gameObject.Scene!) { layer = 3 }.AddComponent<SphereCollider>();
    }

    Recorder Record(SceneObject o, string label)
    {
        var r = o.AddComponent<Recorder>();
        r.log = log;
        r.step = () => step;
        r.label = label;
        return r;
    }

    void Steps(int n, Action<int>? after = null)
    {
        for (int i = 0; i < n; i++)
        {
            // Raised before the host runs, so the first step is logged as 1 and the after callback
            // gets the number of the step just finished.
            step++;
            host.Step(0.02f);
            after?.Invoke(step);
        }
    }

    /// <summary>A static trigger box T at the origin, 1 wide in x.</summary>
    SceneObject Trigger(bool record = true)
    {
        var t = new SceneObject("T", host.scenes.activeScene);
        var box = t.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1, 2, 2);
        if (record) Record(t, "T");
        return t;
    }

    sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        protected override void FixedUpdate() => transform.position += velocity * Clock.deltaTime;
    }

    // The mover starts at x = -2.75 and goes 1 unit per step: it overlaps T during steps 2 and 3. Of a
    // pair, the collider registered first hears first; re-enabling a collider registers it anew.
    [Theory]
    [InlineData("kinematic", "2 T enter M|2 M enter T|2 T stay M|2 M stay T|3 T stay M|3 M stay T|4 T exit M|4 M exit T")]
    [InlineData("dynamic", "2 T enter M|2 M enter T|2 T stay M|2 M stay T|3 T stay M|3 M stay T|4 T exit M|4 M exit T")]
    [InlineData("no body", "")]
    [InlineData("body on parent", "2 T enter M|2 M enter T|2 P enter T|2 T stay M|2 M stay T|2 P stay T|3 T stay M|3 M stay T|3 P stay T|4 T exit M|4 M exit T|4 P exit T")]
    [InlineData("mover destroyed after step 2", "2 T enter M|2 M enter T|2 T stay M|2 M stay T")]
    [InlineData("trigger disabled after step 2", "2 T enter M|2 M enter T|2 T stay M|2 M stay T")]
    [InlineData("trigger off and on after step 2", "2 T enter M|2 M enter T|2 T stay M|2 M stay T|3 M enter T|3 T enter M|3 M stay T|3 T stay M|4 M exit T|4 T exit M")]
    [InlineData("layers ignored", "")]
    public void TriggerCallsPerStep(string scenario, string expected)
    {
        // Made before the mover, so T's collider is registered first and T hears first.
        var t = Trigger();
        var root = new SceneObject(scenario == "body on parent" ? "P" : "M", host.scenes.activeScene);
        var m = scenario == "body on parent" ? new SceneObject("M", root.transform) : root;
        root.transform.position = new Vector3(-2.75f, 0, 0);
        m.AddComponent<SphereCollider>().radius = 0.5f;
        if (scenario != "no body")
        {
            var body = root.AddComponent<Rigidbody>();
            body.isKinematic = scenario != "dynamic";
            body.useGravity = false;
        }
        // 50 * 0.02 is 1 unit per step, giving x = -1.75, -0.75, 0.25 and 1.25. Contact needs a
        // distance below 1, half the box plus the radius, so steps 2 and 3 overlap. The move
        // happens in FixedUpdate, and the contact pass of the same step already sees it.
        root.AddComponent<Mover>().velocity = new Vector3(50f, 0, 0);
        Record(m, "M");
        if (m != root) Record(root, "P");
        if (scenario == "layers ignored")
        {
            m.layer = 8;
            host.physics.IgnoreLayerCollision(0, 8);
        }

        Steps(6, s =>
        {
            if (s != 2) return;
            // Removing one side of a touching pair brings no exit call to the other; the expected
            // text ends with the stays of step 2.
            if (scenario == "mover destroyed after step 2") Behaviour.Destroy(root);
            // The prefix matches both trigger scenarios. Switched off and on again, the collider
            // counts as new: enter is reported a second time without an exit before it, and M, now
            // the older one, hears first.
            if (scenario.StartsWith("trigger")) t.GetComponent<BoxCollider>()!.enabled = false;
            if (scenario == "trigger off and on after step 2") t.GetComponent<BoxCollider>()!.enabled = true;
        });
        Assert.Equal(expected, string.Join("|", log));
    }

    [Fact]
    public void NoStepsWhileTimeStandsStill()
    {
        Trigger();
        var m = new SceneObject("M", host.scenes.activeScene);
        m.AddComponent<SphereCollider>();
        var body = m.AddComponent<Rigidbody>();
        // Gives the body a speed, so a physics step taken while time stands still would show in
        // its position. The frames still raise the step number, hence 11 in the log.
        body.velocity = new Vector3(0, 5, 0);
        host.time.timeScale = 0f;
        Steps(10);
        Assert.Empty(log);
        Assert.Equal(Vector3.Zero, m.transform.position);
        host.time.timeScale = 1f;
        Steps(1);
        Assert.Equal(["11 T enter M", "11 T stay M"], log);
    }

    [Fact]
    public void ThrowingOrAddingCollidersInACallbackKeepsThePassGoing()
    {
        // Recording is put off so that the thrower comes first on the object. The recorder and the
        // adder behind it then show that an exception costs the later components nothing.
        var t = Trigger(record: false);
        t.AddComponent<Thrower>();
        Record(t, "T");
        t.AddComponent<ColliderAdder>();
        for (int i = 0; i < 3; i++)
        {
            var m = new SceneObject("M" + i, host.scenes.activeScene);
            m.AddComponent<SphereCollider>();
            m.AddComponent<Rigidbody>().isKinematic = true;
        }
        Steps(1);
        Assert.Equal(["1 T enter M0", "1 T stay M0", "1 T enter M1", "1 T stay M1", "1 T enter M2", "1 T stay M2"], log);
        Assert.Equal(3, host.exceptionCount);
        // The trigger, three spheres M0 to M2 and one late sphere for each of the three enter
        // calls make 7.
        Assert.Equal(7, host.physics.colliderCount);
    }

    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("box", 0.5f)]
    [InlineData("box turned 90", 0.5f)]
    public void DynamicBodyFallsAndRestsOnASolidBox(string shape, float restHeight)
    {
        var ground = new SceneObject("Ground", host.scenes.activeScene);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var ball = new SceneObject("Ball", host.scenes.activeScene);
        ball.transform.position = new Vector3(0, 5, 0);
        if (shape == "sphere") ball.AddComponent<SphereCollider>();
        else ball.AddComponent<BoxCollider>();
        // A quarter turn leaves the cube's height as it was, so it must rest at 0.5 like the
        // unturned one.
        if (shape == "box turned 90") ball.transform.rotation = Mathx.Euler(90, 0, 0);
        var body = ball.AddComponent<Rigidbody>();
        Record(ball, "B");
        Record(ground, "G");

        Steps(10);
        // Semi-implicit Euler: after n steps y = y0 - g dt^2 n (n + 1) / 2.
        Assert.Equal(5f - 9.81f * 0.02f * 0.02f * 55f, ball.transform.position.Y, 3);
        Assert.Empty(log);

        Steps(200);
        Assert.Equal(restHeight, ball.transform.position.Y, 1);
        // Tighter than the line above: the body may sink in by 0.02 but hardly hover.
        Assert.InRange(ball.transform.position.Y, restHeight - 0.02f, restHeight + 0.001f);
        // Gravity adds 9.81 * 0.02 = 0.196 of downward speed in one step, so a resting body may
        // show that much.
        Assert.InRange(body.velocity.Y, -0.25f, 0.001f);
        // One contact from the landing on: a resting body does not hit the ground again every step.
        Assert.Equal(2, log.Count);
        Assert.All(log, e => Assert.Contains(" hit ", e));
    }

    [Fact]
    public void DragSlowsADynamicBody()
    {
        var o = new SceneObject("O", host.scenes.activeScene);
        var body = o.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.drag = 1f;
        body.velocity = new Vector3(10, 0, 0);
        Steps(1);
        // Drag divides the speed by 1 + drag * dt = 1.02, and the position then moves by the
        // slowed speed, not by the original 10.
        Assert.Equal(10f / 1.02f, body.velocity.X, 4);
        Assert.Equal(0.2f / 1.02f, o.transform.position.X, 4);
    }

    // Unit boxes, B at (0, d, 0) before the common turn. Turned 45 degrees about z and about x, their
    // edges cross; with the common turn on, between d = 1.42 and 1.48 only the edge-edge axis parts them.
    [Theory]
    [InlineData(0f, 0f, false, 0.99f, true)]
    [InlineData(0f, 0f, false, 1.01f, false)]
    [InlineData(45f, 0f, false, 1.15f, true)]
    [InlineData(0f, 0f, false, 1.15f, false)]
    [InlineData(45f, 45f, true, 1.38f, true)]
    [InlineData(45f, 45f, true, 1.45f, false)]
    public void BoxesOverlapByTheirTurnedShapes(float aRoll, float bPitch, bool commonTurn, float d, bool overlap)
    {
        // Turns both boxes and the offset between them together, which must not change the answer.
        // With both at 45 degrees, A's top edge lies at 0.71 and B's lower edge at d - 0.71, so
        // they part at 1.41, between the cases 1.38 and 1.45.
        var turn = commonTurn ? Mathx.Euler(30, 30, 0) : Quaternion.Identity;
        var a = new SceneObject("A", host.scenes.activeScene);
        a.transform.rotation = turn * Mathx.Euler(0, 0, aRoll);
        a.AddComponent<BoxCollider>().isTrigger = true;
        a.AddComponent<Rigidbody>().isKinematic = true;
        var b = new SceneObject("B", host.scenes.activeScene);
        b.transform.position = Vector3.Transform(new Vector3(0, d, 0), turn);
        b.transform.rotation = turn * Mathx.Euler(bPitch, 0, 0);
        b.AddComponent<BoxCollider>();
        Record(b, "B");
        Steps(1);
        Assert.Equal(overlap, log.Count > 0);
    }

    // Triggers of cars and props standing on the ground take a shorter test than turned boxes do; it
    // must agree with the general one, here on boxes placed so that about half of the pairs touch.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void TriggerOverlapOfUprightBoxesAgreesWithTheGeneralTest(int seed, bool someTilted)
    {
        var rng = new Random(seed);
        float R(float a) => ((float)rng.NextDouble() * 2f - 1f) * a;
        WorldShape Shape()
        {
            // In the third case about one box in three is tilted by up to 40 degrees, so upright
            // and tilted boxes also meet each other. An added or moved draw changes all later
            // shapes of that seed.
            var turn = Mathx.Euler(someTilted && rng.Next(3) == 0 ? R(40) : 0f, R(180), 0f);
            var m = Matrix4x4.CreateScale(1f + R(0.3f), 1f, 1f + R(0.3f)) * Matrix4x4.CreateFromQuaternion(turn)
                * Matrix4x4.CreateTranslation(R(2.5f), R(1f), R(2.5f));
            return WorldShape.Box(m, new Vector3(0, 0.6f, R(0.3f)), new Vector3(1.2f + R(0.4f), 1.1f, 2.4f + R(1f)));
        }
        int touching = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = Shape();
            var b = Shape();
            bool general = Narrow.Overlap(a, b, 0f, out _, out _, out _);
            Assert.Equal(general, Narrow.Overlaps(a, b));
            if (general) touching++;
        }
        // Keeps the comparison meaningful: at least a quarter of the pairs must touch and at least
        // a quarter must not.
        Assert.InRange(touching, 1000, 3000);
    }
}
