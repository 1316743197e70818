/*
 * These tests check how a pool creates, hands out, takes back and destroys clones, and how the
 * manager picks a pool by kind and records itself as the process-wide instance. The constructor
 * makes a scene active and adds a holder node, under which MakePool fills a pool with clones of a
 * template from Kind. Clones carry a Probe, whose Awake count tells whether they were ever
 * activated. Because the active scene and the manager instance are static, Dispose must clear both
 * before another test starts.
 */
using Wyrm.Client.World;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Tests.World;

public sealed class PoolTests : IDisposable
{
    private readonly Scene _scene = new("pools");
    private readonly Node _holder;

    public PoolTests()
    {
        Scene.Active = _scene;
        _holder = _scene.CreateNode("Pool");
    }

    /// <summary>
    /// The roots are copied first so that destroying them cannot disturb the loop, and the active
    /// scene is cleared only once they are gone.
    /// </summary>
    public void Dispose()
    {
        // Destroying the roots disables any manager, which forgets the process-wide instance.
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        Scene.Active = null;
    }

    /// <summary>
    /// The default size of 0 makes the pool fall back to a batch of 10, which the growth test
    /// counts on.
    /// </summary>
    private static TemplateId Kind(string name, int size = 0) =>
        new(name, new Template(name, n => n.AddComponent<Probe>()), size);

    private Pool MakePool(TemplateId kind)
    {
        var pool = new Pool();
        pool.Initialize(kind, _holder);
        return pool;
    }

    /// <summary>
    /// Zero and negative sizes both fall back to 10.
    /// </summary>
    [Theory]
    [InlineData(25, 25)]
    [InlineData(0, 10)]
    [InlineData(-3, 10)]
    public void Initialize_MakesOneInactiveBatchNamedInOrder(int defaultSize, int expected)
    {
        var pool = MakePool(Kind("Food", defaultSize));

        Assert.Equal(expected, pool.IdleCount);
        Assert.Equal(expected, _holder.ChildCount);
        Assert.Equal("Food #1", _holder.GetChild(0).Name);
        Assert.Equal($"Food #{expected}", _holder.GetChild(expected - 1).Name);
        Assert.All(_holder.Children, c => Assert.False(c.ActiveSelf));
        // Clones are created inactive, so Awake must not have run on them yet.
        Assert.All(_holder.Children, c => Assert.Equal(0, c.GetComponent<Probe>()!.Awakes));
    }

    /// <summary>
    /// The first batch is #1 to #10. Pop 11 finds it empty, doubles the batch to 20, makes #11 to
    /// #30 and hands out #30, leaving 19 idle. Those last through pop 30, so pop 31 makes 40 more,
    /// #31 to #70.
    /// </summary>
    [Theory]
    // pops from a pool of 10 -> the clone handed out last, clones still idle, the last batch, the oldest idle clone
    [InlineData(11, "Food #30", 19, 20, "Food #11")]
    [InlineData(31, "Food #70", 39, 40, "Food #31")]
    public void Pop_WhenDry_DoublesTheBatchAndHandsOutTheNewestClone(int pops, string last, int idle, int batch, string oldestIdle)
    {
        var pool = MakePool(Kind("Food"));
        // Starting at 1 makes one pop fewer than asked, which leaves the pop under test for after
        // the loop.
        for (var i = 1; i < pops; i++)
        {
            pool.Pop(activate: true);
        }

        var popped = pool.Pop(activate: true)!;

        Assert.Equal(last, popped.Name);
        Assert.Equal(idle, pool.IdleCount);
        Assert.Equal(batch, pool.PoolSize);
        // Popped clones stay under the holder, so the active ones have to be filtered out to find
        // the idle ones.
        Assert.Equal(oldestIdle, _holder.Children.Where(c => !c.ActiveSelf).Select(c => c.Name).First());
    }

    /// <summary>
    /// Clones leave from the end of the batch: #3 goes out first and stays inactive, then #2 is
    /// activated and wakes once.
    /// </summary>
    [Fact]
    public void Pop_ActivatesOnlyWhenAsked_AndReturnsTheLastIdleClone()
    {
        var pool = MakePool(Kind("Fx", 3));

        var quiet = pool.Pop(activate: false)!;
        var loud = pool.Pop(activate: true)!;

        Assert.Equal("Fx #3", quiet.Name);
        Assert.False(quiet.Node.ActiveSelf);
        Assert.True(loud.Node.ActiveInHierarchy);
        Assert.Equal(1, ((Probe)loud).Awakes);
    }

    [Fact]
    public void Deactivate_ReturnsTheCloneOnce_AndTheNextPopGivesItBack()
    {
        var pool = MakePool(Kind("Fx", 3));
        var elsewhere = _scene.CreateNode("Body");
        var obj = pool.Pop(activate: true)!;
        // Moving the clone away makes the parent assert meaningful: returning it must also bring
        // it back under the holder.
        obj.Node.SetParent(elsewhere);

        obj.Deactivate();
        // A second return must be ignored. Otherwise the idle count would be 4 and two later pops
        // could hand out the same clone.
        obj.Deactivate();

        Assert.Equal(3, pool.IdleCount);
        Assert.Same(_holder, obj.Node.Parent);
        Assert.False(obj.Node.ActiveSelf);
        Assert.Same(obj, pool.Pop(activate: true));
    }

    [Fact]
    public void NeverPoppedClone_MayDeactivateFreely()
    {
        var pool = MakePool(Kind("Fx", 2));
        var idle = _holder.GetChild(0).GetComponent<Probe>()!;

        // This clone is already idle, so returning it must not add it again and raise the count to
        // 3.
        idle.Deactivate();

        Assert.Equal(2, pool.IdleCount);
    }

    [Fact]
    public void TypedDispose_FindsThePoolableComponent()
    {
        var pool = MakePool(new TemplateId("Two", new Template("Two", n =>
        {
            n.AddComponent<Probe>();
            n.AddComponent<Extra>();
        }), 2));

        var extra = pool.Pop<Extra>(activate: true)!;
        // Extra is a plain component, so the pool has to find the Probe on the same node to take
        // the clone back.
        pool.Dispose(extra);

        Assert.Equal(2, pool.IdleCount);
    }

    [Fact]
    public void DisposeSelf_DestroysIdleClonesAndLeavesThoseOut()
    {
        var pool = MakePool(Kind("Fx", 4));
        var outside = pool.Pop(activate: true)!;

        // Of four clones three are idle and get destroyed. The one handed out survives as the
        // holder's only child, and the batch size goes from 4 back to the default.
        pool.DisposeSelf();

        Assert.Equal(0, pool.IdleCount);
        Assert.Equal(Pool.DefaultPoolSize, pool.PoolSize);
        Assert.False(outside.Node.IsDestroyed);
        Assert.Single(_holder.Children);
    }

    [Fact]
    public void Manager_PopsFromTheLastMatchingDescription_AndLogsUnknownKinds()
    {
        var kind = Kind("Section", 2);
        var first = _scene.CreateNode("First");
        var second = _scene.CreateNode("Second");
        var manager = _scene.CreateNode("Pools").AddComponent<PoolManager>();
        manager.SetPoolDescriptions(
        [
            new PoolDescription { TemplateId = kind, Parent = first },
            new PoolDescription { TemplateId = kind, Parent = second },
        ]);
        // Capturing starts after the setup, so the log holds only what the pops below write.
        using var log = new CapturedLog();

        var popped = manager.PopPoolableObject<Probe>(kind, activate: true)!;
        var missing = manager.PopPoolableObject(Kind("Ghost"), activate: true);
        manager.PopPoolableObject(Kind("Ghost"), activate: true);
        // A null kind gives null without logging, which is why just the two Ghost lines are
        // expected.
        var none = manager.PopPoolableObject(null, activate: true);

        Assert.Same(second, popped.Node.Parent);
        // The first description still got its own pool of two clones; the lookup simply prefers
        // the later one.
        Assert.Equal(2, first.ChildCount);
        Assert.Null(missing);
        Assert.Null(none);
        Assert.Equal(["Can't find pool for Ghost", "Can't find pool for Ghost"], log.Lines);
    }

    [Fact]
    public void Singleton_RecordsItselfAndIsForgottenWhenDisabled()
    {
        using var log = new CapturedLog();
        Assert.Null(PoolManager.Instance);
        Assert.Equal(["Don't have PoolManager on scene"], log.Lines);

        var node = _scene.CreateNode("Pools");
        var manager = node.AddComponent<PoolManager>();
        Assert.Same(manager, PoolManager.Instance);

        node.SetActive(false);
        // The earlier message is cleared so that the next assert sees only the one caused by
        // disabling the node.
        log.Clear();
        Assert.Null(PoolManager.Instance);
        Assert.Equal(["Don't have PoolManager on scene"], log.Lines);

        // Enabling the node again must record the same manager, so registration cannot depend on a
        // step that runs once per component.
        node.SetActive(true);
        Assert.Same(manager, PoolManager.Instance);
    }

    private sealed class Probe : PoolableObject
    {
        public int Awakes { get; private set; }

        protected override void Awake() => Awakes++;
    }

    /// <summary>
    /// It deliberately does not derive from PoolableObject, so it cannot return itself to a pool.
    /// </summary>
    private sealed class Extra : Component
    {
    }
}
