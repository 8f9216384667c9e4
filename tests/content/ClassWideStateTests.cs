/*
 * Guards against state that leaks from one host to another. StaticScan supplies the static fields,
 * and the first test fails with the names of those for which Allowed returns null. The second test
 * checks that verdict itself against sample fields with known answers, so a scan that let
 * everything through would be noticed.
 */
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>What the engine, the game and the content hold class-wide, read by reflection over every type.</summary>
public sealed class ClassWideStateTests
{
    [Fact]
    public void Every_static_field_is_constant_immutable_host_local_or_marked_process_wide()
    {
        var shared = StaticScan.StaticFields()
            .Where(f => StaticScan.Allowed(f) == null)
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name} ({f.FieldType.Name})")
            .ToList();
        Assert.True(shared.Count == 0, "mutable static fields every host would share (make them a HostLocal, or mark a cache [ProcessWide]):\n" + string.Join("\n", shared));
    }

#pragma warning disable CS0169, CS0414, CS0649, IDE0044, IDE0051
    /// <summary>
    /// The theory below finds these fields by their exact names, so renaming or adding one means
    /// changing its rows too.
    /// </summary>
    sealed class Kinds
    {
        const int Constant = 1;
        static readonly int number = 2;
        static readonly string name = "a";
        static readonly System.Numerics.Vector3 point = default;
        static readonly Func<int, int> twice = static x => 2 * x;
        static readonly HostLocal<int> slot = new();
        [ProcessWide] static readonly int[] cache = [];
        static int counter;
        static string? lastName;
        /// <summary>
        /// Declared just like the cache above, so only the [ProcessWide] mark separates the two
        /// verdicts.
        /// </summary>
        static readonly int[] table = [];
        static readonly List<int> list = new();
        static readonly Holder holder = new();
        /// <summary>
        /// Refused although it is readonly and a value type: the elements of an int[] inside it
        /// could still be changed.
        /// </summary>
        static readonly (int a, int[] b) pair = default;
        static int auto { get; set; }
    }


    sealed class Holder
    {
        public int changes;
    }
#pragma warning restore CS0169, CS0414, CS0649, IDE0044, IDE0051

    [Theory]
    [InlineData("Constant", true), InlineData("number", true), InlineData("name", true), InlineData("point", true), InlineData("twice", true)]
    [InlineData("slot", true), InlineData("cache", true)]
    [InlineData("counter", false), InlineData("lastName", false), InlineData("table", false), InlineData("list", false)]
    [InlineData("holder", false), InlineData("pair", false), InlineData("<auto>k__BackingField", false)]
    public void The_scan_tells_a_shared_changing_field_from_one_a_host_may_share(string field, bool allowed)
    {
        var f = typeof(Kinds).GetField(field, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        Assert.Equal(allowed, StaticScan.Allowed(f) != null);
    }
}
