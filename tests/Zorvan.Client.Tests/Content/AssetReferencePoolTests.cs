/*
 * Pins down the life of an AssetReferencePool: creation from a template address, Take, Return, and
 * refusal when there is no source object. The pool component keeps its inactive source and stored
 * clones as children of its own object, and moves a clone to the caller's parent on Take and back
 * on Return. Creation has to finish before either call is allowed.
 */
using Zorvan.Engine;

namespace Zorvan.Client.Tests.Content;

public class AssetReferencePoolTests
{
    /// <summary>
    /// Registers the template and attaches a pool, but does not create its content, so a test can
    /// still observe the state before creation.
    /// </summary>
    private static AssetReferencePool MakePool(TestHost test)
    {
        test.Catalog.AddTemplate("Ui/Slot", () => new GameObject("Slot"));
        return new GameObject("Holder").AddComponent<AssetReferencePool>();
    }

    [Fact]
    public void APreloadLeavesTheSourceAndItsClonesInactiveAndHandsThemOutLastMadeFirst()
    {
        using var test = new TestHost(ui: false);
        var pool = MakePool(test);
        test.Await(() => pool.CreatePoolAsync("Ui/Slot", 3));

        // Copied to a list now, because Take moves objects to another parent and would change the
        // children being compared. Four are expected for a preload of 3: the source first, then
        // three clones.
        var children = pool.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(4, children.Count);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        Assert.Equal("Slot(Original)", children[0].Name);
        Assert.All(children.Skip(1), c => Assert.Equal("Slot(Clone)", c.Name));

        var parent = new GameObject("Row").Transform;
        var taken = Enumerable.Range(0, 4).Select(_ => pool.Take(parent)).ToList();
        // Stored clones leave in reverse order, 3, 2, 1. The fourth Take finds the store empty and
        // must make a new clone rather than hand out the source.
        Assert.Equal([children[3], children[2], children[1]], taken.Take(3));
        Assert.DoesNotContain(taken[3], children);
        Assert.All(taken, t => Assert.True(t.ActiveSelf));
        Assert.All(taken, t => Assert.Same(parent, t.Transform.Parent));
        Assert.All(taken, t => Assert.DoesNotContain("(Original)", t.Name));
    }

    [Fact]
    public void AReturnedObjectComesBackOnTheNextTakeAndASecondReturnIsIgnored()
    {
        using var test = new TestHost(ui: false);
        var pool = MakePool(test);
        test.Await(() => pool.CreatePool("Ui/Slot"));
        var parent = new GameObject("Row").Transform;

        var first = pool.Take(parent);
        pool.Return(first);
        // Were this second return stored too, the count would be 2 and the two takes below would
        // give the same object to two users.
        pool.Return(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.Transform, first.Transform.Parent);
        Assert.Equal(1, pool.StoredCount);

        Assert.Same(first, pool.Take(parent));
        Assert.NotSame(first, pool.Take(parent));
        // Null is ignored once the pool exists, whereas the same call on a pool not yet created
        // throws.
        pool.Return(null);
    }

    [Fact]
    public void APoolNotCreatedOrWhoseSourceIsGoneRefusesTakeAndReturn()
    {
        using var test = new TestHost(ui: false);
        var pool = MakePool(test);
        Assert.Equal("Pool not create.", Assert.Throws<InvalidOperationException>(() => pool.Return(null)).Message);

        test.Await(() => pool.CreatePool("Ui/Slot"));
        // Destroyed immediately, so the pool must notice the lost source at its next use, without
        // a frame in between.
        EngineObject.DestroyImmediate(pool.OriginalPooledObject);
        Assert.Equal("Pool not create.", Assert.Throws<InvalidOperationException>(() => pool.Take(null)).Message);
    }

    [Fact]
    public void AnUnknownTemplateFailsTheCreationAndLeavesThePoolNotCreated()
    {
        using var test = new TestHost(ui: false);
        var pool = new GameObject("Holder").AddComponent<AssetReferencePool>();

        Assert.Throws<KeyNotFoundException>(() => test.Await(() => pool.CreatePoolAsync("Ui/Nothing", 2)));
        // The failed creation must not leave a half-made pool: Take refuses just as it does before
        // creation.
        Assert.Throws<InvalidOperationException>(() => pool.Take(null));
    }
}
