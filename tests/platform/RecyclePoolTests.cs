/*
 * Checks a scene's recycling pool: Fill makes copies ahead of time, InstantiateRecycled hands them
 * out, and a destroyed copy goes back once the host has run some frames, with KeptOf counting
 * those waiting. Two small behaviours show what a life leaves behind, one by destroying its own
 * object and one by counting its preparations and starts. Tests hold on to a copy and compare
 * references to learn whether it was reused. The memory test reloads a scene hundreds of times,
 * building its templates with the same Spark method.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class RecyclePoolTests
{
    /// <summary>
    /// Destroys its own object once it has lived long enough, so a test gets a copy back without
    /// calling Destroy. In steps of 1/60 s, 0.05 is reached on the third update or, with rounding,
    /// the fourth.
    /// </summary>
    sealed class Fizzle : Behaviour
    {
        public float life = 0.05f;
        /// <summary>
        /// Belongs to one life: if it came back at its old value, a reused copy would be destroyed
        /// on its first update.
        /// </summary>
        [NonCloned] float age;
        protected override void Update()
        {
            age += Clock.deltaTime;
            if (age >= life) Destroy(gameObject);
        }
    }

    sealed class Ready : Behaviour, IPreparedForPool
    {
        // Kept across lives, as what a component prepares for the pool is.
        [NonCloned, KeptOnReuse] public int prepared;
        /// <summary>
        /// Has no KeptOnReuse, so it begins at 0 in each life; a 1 in the second life means Start
        /// ran again.
        /// </summary>
        [NonCloned] public int starts;
        public void PrepareForPool() => prepared++;
        protected override void Start() => starts++;
    }

    // What a pooled copy keeps across lives is made when the pool fills at load, once per copy, and
    // not again when the copy comes alive or comes back for another life.
    [Fact]
    public void A_pooled_copy_is_prepared_once_when_the_pool_fills()
    {
        using var host = TestHost.Make();
        var template = SceneObject.Template("Ready");
        template.AddComponent<Ready>();
        host.scenes.activeScene.recycling.Fill(template, 1);
        // The pool was filled with one copy, so this takes the one that was prepared.
        var first = Engine.InstantiateRecycled(template, Vector3.Zero, Quaternion.Identity).GetComponent<Ready>()!;
        host.Frames(1);
        Assert.Equal((1, 1), (first.prepared, first.starts));
        Behaviour.Destroy(first.gameObject);
        // Gives the destroyed copy time to be removed and become free for reuse before the next
        // request.
        host.Frames(3);
        var again = Engine.InstantiateRecycled(template, Vector3.Zero, Quaternion.Identity).GetComponent<Ready>()!;
        host.Frames(1);
        Assert.Same(first, again);
        // The two ones mean different things: prepared is still the 1 from the fill, while starts
        // went back to 0 and was counted up anew.
        Assert.Equal((1, 1), (again.prepared, again.starts));
        // Preparation is done to the copies and leaves the template itself alone.
        Assert.Equal(0, template.GetComponent<Ready>()!.prepared);
    }

    /// <summary>
    /// Builds a new template on each call. A count from KeptOf belongs to one template object, so a
    /// test must keep the one it filled the pool with.
    /// </summary>
    internal static SceneObject Spark()
    {
        var root = SceneObject.Template("Spark");
        root.AddComponent<Fizzle>();
        new SceneObject("Glow", root.transform).AddComponent<ParticleEmitter>().burst = 4;
        return root;
    }

    [Fact]
    public void Filled_copies_are_handed_out_at_once_and_come_back_when_destroyed()
    {
        using var host = TestHost.Make();
        var spark = Spark();
        host.scenes.activeScene.recycling.Fill(spark, 3);
        Assert.Equal(3, host.scenes.activeScene.recycling.KeptOf(spark));

        var a = Engine.InstantiateRecycled(spark, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(2, host.scenes.activeScene.recycling.KeptOf(spark));
        Assert.Equal("Spark(Clone)", a.name);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        host.Frames(1);
        Assert.True(a.IsAlive());
        Assert.Equal(4, a.transform.Find("Glow")!.gameObject.GetComponent<ParticleEmitter>()!.particleCount);
        // Six frames in all make 0.1 s, past Fizzle's 0.05, with frames to spare for the copy to
        // go back and bring the count from 2 to 3.
        host.Frames(5);
        Assert.False(a.IsAlive());
        Assert.Equal(3, host.scenes.activeScene.recycling.KeptOf(spark));
    }

    [Fact]
    public void A_copy_whose_parts_were_moved_comes_back_in_its_templates_shape_after_its_rest()
    {
        using var host = TestHost.Make();
        var car = SceneObject.Template("Car");
        var body = new SceneObject("Base", car.transform);
        var chassis = new SceneObject("Chasis", body.transform);
        for (int i = 0; i < 2; i++) new SceneObject("Wheel" + i, body.transform).transform.localPosition = new Vector3(i, 0, 0);
        new SceneObject("Smoke", body.transform).AddComponent<ParticleEmitter>().burst = 2;

        var a = Engine.InstantiateRecycled(car, Vector3.Zero, Quaternion.Identity);
        host.Frames(1);
        var aBody = a.transform.Find("Base")!;
        // A crash drops the wheels onto the chassis.
        aBody.Find("Wheel0")!.SetParent(aBody.Find("Chasis"), true);
        aBody.Find("Wheel1")!.SetParent(aBody.Find("Chasis"), true);
        // Moving the wheels alone can be undone, as the second half of the test shows; this extra
        // component is what rules the copy out.
        aBody.gameObject.AddComponent<MeshRenderer>();
        Engine.Destroy(a);
        host.Frames(1);
        // An added part makes the copy unlike its template: it is not kept.
        Assert.Equal(0, host.scenes.activeScene.recycling.KeptOf(car));

        var b = Engine.InstantiateRecycled(car, Vector3.Zero, Quaternion.Identity);
        host.Frames(1);
        var bBody = b.transform.Find("Base")!;
        // This time a part only changes its parent and nothing is added, so the copy is kept and
        // put back in shape.
        bBody.Find("Wheel1")!.SetParent(bBody.Find("Chasis"), true);
        Engine.Destroy(b);
        host.Frames(3);
        Assert.Equal(1, host.scenes.activeScene.recycling.KeptOf(car));
        var again = Engine.InstantiateRecycled(car, new Vector3(0, 0, 9), Quaternion.Identity);
        Assert.Same(b, again);
        string[] names = ["Chasis", "Wheel0", "Wheel1", "Smoke"];
        // Checks the order of the children too: Wheel1 has to return to its place between Wheel0
        // and Smoke, not to the end.
        Assert.Equal(names, Enumerable.Range(0, bBody.childCount).Select(i => bBody.GetChild(i).name));
        Assert.Equal(0, bBody.Find("Chasis")!.childCount);
        // The wheel's own offset (1, 0, 0) added to the copy's new place (0, 0, 9).
        Assert.Equal(new Vector3(1, 0, 9), bBody.Find("Wheel1")!.position);
    }

    [Fact]
    public void The_pool_goes_with_its_scene()
    {
        using var host = TestHost.Make();
        var spark = Spark();
        // The fill is part of building the scene, so each load fills the pool of the new scene.
        host.scenes.Register("Sparks", scene => scene.recycling.Fill(spark, 8));
        host.scenes.LoadNow("Sparks");
        var first = host.scenes.activeScene;
        Assert.Equal(8, first.recycling.KeptOf(spark));
        var kept = Engine.InstantiateRecycled(spark, Vector3.Zero, Quaternion.Identity);
        // Longer than Fizzle's life, so the copy has ended before the scene is loaded again. If
        // the old pool lived on, it could hand that copy out below.
        host.Frames(10);

        host.scenes.LoadNow("Sparks");
        Assert.Equal(0, first.recycling.templateCount);
        Assert.Equal(8, host.scenes.activeScene.recycling.KeptOf(spark));
        Assert.NotSame(kept, Engine.InstantiateRecycled(spark, Vector3.Zero, Quaternion.Identity));
    }
}

/// <summary>Reads the whole process's memory, so it runs with no other test beside it.</summary>
[Collection("Engine")]
public sealed class RecyclePoolMemoryTests
{
    [Fact]
    public void Memory_after_500_reloads_stays_within_a_few_megabytes_of_memory_after_10()
    {
        using var host = TestHost.Make();
        // As in the game, every load builds its own templates; a pool outliving its scene would keep them all.
        SceneObject spark = null!;
        host.scenes.Register("Sparks", scene =>
        {
            spark = RecyclePoolTests.Spark();
            scene.recycling.Fill(spark, 16);
            for (int i = 0; i < 10; i++) new SceneObject("Prop " + i, scene).AddComponent<BoxCollider>();
        });
        void Reload()
        {
            host.scenes.LoadScene("Sparks");
            for (int f = 0; f < 6; f++)
            {
                // The step comes before the requests because spark is null until the scene has
                // been built once. Six frames of four requests ask for 24 copies of a pool filled
                // with 16, so a load goes beyond what was filled.
                host.Step(1f / 60f);
                for (int i = 0; i < 4; i++) Engine.InstantiateRecycled(spark, new Vector3(i, 0, f), Quaternion.Identity);
            }
        }
        // The first ten loads take in one-time costs, so that the later difference shows only
        // growth per load.
        for (int i = 0; i < 10; i++) Reload();
        long after10 = Settled();
        for (int i = 10; i < 500; i++) Reload();
        long after500 = Settled();
        // The bound is 2,097,152 bytes over 490 loads, about 4,280 bytes a load. There is no lower
        // bound, as using less memory is fine.
        Assert.InRange(after500 - after10, long.MinValue, 2L << 20);
    }

    /// <summary>
    /// The second collection frees what finalizers were still holding after the first, so both
    /// measurements count only objects still reachable.
    /// </summary>
    static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
