/*
 * Checks the pool that lets destroyed copies of a template be handed out again.
 * InstantiateRecycled gives a copy, Destroy followed by enough frames returns it to the active
 * scene's pool, and a later InstantiateRecycled may give the same object back with its state
 * renewed. The tests dirty, destroy and ask again, comparing object identity to tell a reused copy
 * from a new one.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class RecycleTests
{
    sealed class Spark : Behaviour
    {
        public float size = 1f;
        /// <summary>
        /// Marked NonCloned like flared, so a copy starts from the field's own default and not from
        /// the template's value.
        /// </summary>
        [NonCloned] public int starts;
        [NonCloned] public bool flared;
        protected override void Start() => starts++;
        protected override void Update() => flared = true;
    }

    static SceneObject SparkTemplate()
    {
        var root = SceneObject.Template("Spark");
        // Differs from the field's initial 1, so a renewed copy showing 2 must have taken it from
        // the template.
        root.AddComponent<Spark>().size = 2f;
        var child = new SceneObject("Glow", root.transform);
        child.transform.localPosition = new Vector3(0, 1, 0);
        child.AddComponent<ParticleEmitter>().burst = 3;
        return root;
    }

    [Fact]
    public void A_destroyed_copy_comes_back_as_a_fresh_copy_of_its_template()
    {
        using var host = TestHost.Make();
        var template = SparkTemplate();
        var first = Engine.InstantiateRecycled(template, new Vector3(5, 0, 0), Quaternion.Identity);
        host.Step(0.02f);
        var spark = first.GetComponent<Spark>()!;
        // From here the copy is dirtied in a field, a child's position and, through the step
        // above, its particles; each must be undone on reuse.
        spark.size = 9f;
        first.transform.Find("Glow")!.localPosition = new Vector3(7, 7, 7);
        Assert.Equal(3, first.transform.Find("Glow")!.gameObject.GetComponent<ParticleEmitter>()!.particleCount);
        Engine.Destroy(first);
        host.Step(0.02f);
        Assert.False(first.IsAlive());

        // Not before a whole frame has passed: a pending removal could still name it.
        Assert.NotSame(first, Engine.InstantiateRecycled(template, Vector3.Zero, Quaternion.Identity));
        host.Step(0.02f);
        host.Step(0.02f);

        var again = Engine.InstantiateRecycled(template, new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(again.IsAlive());
        Assert.Equal("Spark(Clone)", again.name);
        Assert.Equal(new Vector3(1, 0, 0), again.transform.position);
        Assert.Equal(new Vector3(0, 1, 0), again.transform.Find("Glow")!.localPosition);
        var renewed = again.GetComponent<Spark>()!;
        Assert.Equal(2f, renewed.size);
        Assert.False(renewed.flared);
        // Start has not run yet for the new life. It runs in the next step and brings the count to
        // 1, where a count carried over would reach 2.
        Assert.Equal(0, renewed.starts);
        var glow = again.transform.Find("Glow")!.gameObject.GetComponent<ParticleEmitter>()!;
        Assert.Equal(0, glow.particleCount);
        host.Step(0.02f);
        Assert.Equal(1, renewed.starts);
        Assert.True(renewed.flared);
        Assert.Equal(3, glow.particleCount);
    }

    [Fact]
    public void A_plain_copy_is_never_recycled_and_a_reshaped_copy_is_not_reused()
    {
        using var host = TestHost.Make();
        // The pool belongs to the scene, and KeptOf counts the copies it holds for one template.
        var pool = host.scenes.activeScene.recycling;
        var template = SparkTemplate();
        var kept = Engine.InstantiateRecycled(template, Vector3.Zero, Quaternion.Identity);
        var plain = Engine.Instantiate(template);
        Engine.Destroy(kept);
        Engine.Destroy(plain);
        // Long enough for the pool to hand its copy out again.
        host.Frames(3, 0.02f);
        // Only the copy asked for from the pool went back to it, and a plain copy never comes from it.
        Assert.Equal(1, pool.KeptOf(template));
        var fresh = Engine.Instantiate(template);
        Assert.NotSame(kept, fresh);
        Assert.NotSame(plain, fresh);
        Assert.Equal(1, pool.KeptOf(template));
        // Takes the one pooled copy out, so the next request has to build a new object.
        Assert.Same(kept, Engine.InstantiateRecycled(template, Vector3.Zero, Quaternion.Identity));

        var b = Engine.InstantiateRecycled(template, Vector3.Zero, Quaternion.Identity);
        // The extra child means the copy no longer has its template's shape, so the pool must not
        // hand it out although the frames it needs have passed.
        _ = new SceneObject("Extra", b.transform);
        Engine.Destroy(b);
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.NotSame(b, Engine.InstantiateRecycled(template, Vector3.Zero, Quaternion.Identity));
    }
}
