/*
 * Exercises the object pool and what goes with it: reuse of sleeping objects, handles that go
 * stale, the task list, the bit layout of handles, and the singleton component. The pool tests
 * share the Pool helper and the Spark behaviour, which logs its runs in a static list. A frame is
 * stepped by hand as FrameTop followed by Proc, and that order decides how much time a newly woken
 * object is given.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Pool;
using Quorvel.TaskSystem;

namespace Lumbra.Tests.Pool;

public class ObjectPoolTests : IDisposable
{
    private readonly LogCapture _log;

    /// <summary>
    /// The engine and the run list are static, so both are cleared before a test.
    /// </summary>
    public ObjectPoolTests()
    {
        EngineHost.Reset();
        _log = new LogCapture();
        Spark.Runs.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>
    /// Lives for lifeFrames runs and records the name and elapsed time of each.
    /// </summary>
    public sealed class Spark : CachedBehaviour
    {
        public static readonly List<(string Name, float Elapsed)> Runs = new();
        public int lifeFrames = 2;
        private int _left;

        protected override void OnAwake(int no) => _left = lifeFrames;

        /// <summary>
        /// True keeps the object awake. With two frames of life the first run leaves 1 and returns
        /// true, the second leaves 0 and returns false, which puts it to sleep.
        /// </summary>
        protected override bool OnRun(int no, float elapsed)
        {
            Runs.Add((name, elapsed));
            return --_left > 0;
        }
    }

    /// <summary>
    /// Builds a pool of category 3 with a single template, so type 0 is the only one to wake, and
    /// generates count objects from it. Initialize has to come before Generate, as it supplies the
    /// catalogue.
    /// </summary>
    private static ObjectPool<Spark> Pool(int count)
    {
        var root = new GameObject("Spark");
        root.AddComponent<Spark>();
        var catalogue = new AssetCatalog
        {
            serializedParams = [new AssetCatalog.SettingParam { key = "spark", origin = new Template(root), genCount = count }],
        };
        var pool = new ObjectPool<Spark>();
        pool.Initialize(3, catalogue);
        pool.Generate();
        return pool;
    }

    [Fact]
    public void A_handle_from_before_a_sleep_does_not_name_the_woken_object()
    {
        var pool = Pool(1);
        var spark = pool.AwakeObject(0, Vector3.Zero)!;
        var handle = spark.uniqueId;
        Assert.Equal(3, handle.category);
        Assert.Same(spark, pool.GetObject(handle));

        // Stop is only a request; the object goes to sleep in the following Proc.
        spark.Stop();
        pool.FrameTop();
        pool.Proc(0.1f);
        Assert.Equal(0, pool.actCount);
        // The pool holds one object, so the same one must come back, now under a new id. That is
        // why the old handle finds nothing.
        Assert.Same(spark, pool.AwakeObject(0, Vector3.One));
        Assert.Null(pool.GetObject(handle));
        Assert.Same(spark, pool.GetObject(spark.uniqueId));

        // The stop asked for in its last life does not end the new one at once.
        pool.FrameTop();
        pool.Proc(0.1f);
        Assert.Equal(1, pool.actCount);
    }

    [Fact]
    public void Waking_with_every_object_active_fails_and_changes_nothing()
    {
        var pool = Pool(2);
        Assert.NotNull(pool.AwakeObject(0, Vector3.Zero));
        Assert.NotNull(pool.AwakeObject(0, Vector3.Zero));
        // Two objects exist and both are awake: the pool returns null and does not grow or take
        // one back.
        Assert.Null(pool.AwakeObject(0, Vector3.Zero));
        Assert.Equal(2, pool.actCount);
        Assert.Equal(2, pool.GetActiveCount(0));
    }

    [Fact]
    public void An_object_woken_after_the_frame_top_first_runs_with_no_time()
    {
        var pool = Pool(2);
        pool.AwakeObject(0, Vector3.Zero)!.name = "first";
        pool.FrameTop();
        pool.AwakeObject(0, Vector3.Zero)!.name = "second";
        // "first" was awake at FrameTop and gets the full 0.25; "second" was woken after it and
        // gets 0. From the next FrameTop on both get 0.25.
        pool.Proc(0.25f);
        Assert.Equal(new[] { ("first", 0.25f), ("second", 0f) }, Spark.Runs);

        Spark.Runs.Clear();
        pool.FrameTop();
        pool.Proc(0.25f);
        Assert.Equal(new[] { ("first", 0.25f), ("second", 0.25f) }, Spark.Runs);
        Assert.Equal(0, pool.actCount); // both lived their two frames and sleep again
        Assert.Equal(0, pool.GetActiveCount(0));
    }

    [Fact]
    public void Ordering_with_a_refusing_handler_frees_every_node()
    {
        var tasks = new TaskSystem<string>(3);
        tasks.Attach("a");
        tasks.Attach("b");
        tasks.Attach("c");
        // The capacity is fixed at 3, so a fourth item is refused with null.
        Assert.Null(tasks.Attach("d"));
        var seen = new List<(string, int)>();
        // Order hands over items in the order they were attached, with a running number from 0.
        // Returning false detaches the item, so the list ends empty with its three nodes free
        // again.
        tasks.Order((item, no) =>
        {
            seen.Add((item, no));
            return false;
        });
        Assert.Equal(new[] { ("a", 0), ("b", 1), ("c", 2) }, seen);
        Assert.Equal(0, tasks.count);
        Assert.Equal(3, tasks.freeCount);
        Assert.Null(tasks.top);
        Assert.Null(tasks.end);
    }

    [Fact]
    public void Handle_fields_sit_in_their_bits()
    {
        // The id fills the low 32 bits and the other fields are shifted above it. The values
        // differ, so a field read from the wrong bits would show.
        var id = UNIQUEID.Create(UNIQUEID.CATEGORYBIT(0xAB) | UNIQUEID.TYPEBIT(0xCD) | UNIQUEID.INDEXBIT(0x1234) | 0x89ABCDEF);
        Assert.Equal((0xAB, 0xCD, 0x1234, 0x89ABCDEFu), (id.category, id.type, id.index, id.id));
        // Writing one field must clear its old bits and leave its neighbours alone.
        id.index = 7;
        Assert.Equal((0xAB, 0xCD, 7, 0x89ABCDEFu), (id.category, id.type, id.index, id.id));
        Assert.Equal(id.num.ToString(), id.ToString());
        // The hash is the id reinterpreted as a signed number, so values above int.MaxValue come
        // out negative.
        Assert.Equal(unchecked((int)0x89ABCDEFu), id.GetHashCode());
    }

    public sealed class Director : SingletonComponent<Director> { }

    [Fact]
    public void A_second_singleton_removes_itself()
    {
        // Reading Instance before one exists logs this message and returns null. The text has no
        // space after the type name and is matched as it stands.
        _log.Expect("Directornot initialized.");
        Assert.Null(Director.Instance);
        var first = new GameObject("A").AddComponent<Director>();
        var second = new GameObject("B").AddComponent<Director>();
        Assert.Same(first, Director.Instance);
        Assert.True(first);
        // An engine object converts to false once destroyed. No frame runs in between, so the
        // second one must go while it is being added.
        Assert.False(second);
    }
}
