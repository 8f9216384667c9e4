using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

[Collection("Engine")]
public sealed class RecycleTests
{
    sealed class Spark : Behaviour
    {
        public float size = 1f;
        [NonCloned] public int starts;
        [NonCloned] public bool flared;
        protected override void Start() => starts++;
        protected override void Update() => flared = true;
    }

    static SceneObject SparkTemplate(bool recycle)
    {
        var root = SceneObject.Template("Spark");
        root.recycle = recycle;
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
        var template = SparkTemplate(recycle: true);
        var first = Engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        host.Step(0.02f);
        var spark = first.GetComponent<Spark>()!;
        spark.size = 9f;
        first.transform.Find("Glow")!.localPosition = new Vector3(7, 7, 7);
        Assert.Equal(3, first.transform.Find("Glow")!.gameObject.GetComponent<ParticleEmitter>()!.particleCount);
        Engine.Destroy(first);
        host.Step(0.02f);
        Assert.False(first.IsAlive());

        // Not before a whole frame has passed: a pending removal could still name it.
        Assert.NotSame(first, Engine.Instantiate(template));
        host.Step(0.02f);
        host.Step(0.02f);

        var again = Engine.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(again.IsAlive());
        Assert.Equal("Spark(Clone)", again.name);
        Assert.Equal(new Vector3(1, 0, 0), again.transform.position);
        Assert.Equal(new Vector3(0, 1, 0), again.transform.Find("Glow")!.localPosition);
        var renewed = again.GetComponent<Spark>()!;
        Assert.Equal(2f, renewed.size);
        Assert.False(renewed.flared);
        Assert.Equal(0, renewed.starts);
        var glow = again.transform.Find("Glow")!.gameObject.GetComponent<ParticleEmitter>()!;
        Assert.Equal(0, glow.particleCount);
        host.Step(0.02f);
        Assert.Equal(1, renewed.starts);
        Assert.True(renewed.flared);
        Assert.Equal(3, glow.particleCount);
    }

    [Fact]
    public void Copies_of_ordinary_templates_and_reshaped_copies_are_not_reused()
    {
        using var host = TestHost.Make();
        var plain = SparkTemplate(recycle: false);
        var a = Engine.Instantiate(plain);
        Engine.Destroy(a);
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.NotSame(a, Engine.Instantiate(plain));

        var recycling = SparkTemplate(recycle: true);
        var b = Engine.Instantiate(recycling);
        new SceneObject("Extra", b.transform);
        Engine.Destroy(b);
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.NotSame(b, Engine.Instantiate(recycling));
    }
}
