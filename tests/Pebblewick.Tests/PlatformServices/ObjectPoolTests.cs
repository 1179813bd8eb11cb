/*
 * Exercises SceneObjectPool, which parents and activates scene objects as they are rented, and the
 * generic ObjectPool with its hooks. The factory counts its calls in _made, which tells a reused
 * object from a new one. xUnit builds a new instance of the class for each test, so the count
 * starts at zero.
 */
using Pebblewick.Platform;

namespace Pebblewick.Tests.ServiceLayer;

public class ObjectPoolTests : ServiceFixture
{
    private int _made;
    /// <summary>
    /// Not set by an initializer, because C# runs those before the base constructor that boots the
    /// engine.
    /// </summary>
    private readonly SceneObject _root;
    private readonly SceneObject _list;

    public ObjectPoolTests()
    {
        // After the fixture has booted the engine.
        _root = new SceneObject("Pool");
        _list = new SceneObject("List");
    }

    private SceneObjectPool Pool() => new("Dash", parent => new SceneObject($"Dash{++_made}", parent), _root.transform);

    [Fact]
    public void Rent_reuses_returned_instances_and_keeps_free_ones_inactive_under_the_root()
    {
        var pool = Pool();
        pool.Prewarm(2);
        Assert.Equal((2, 0, 2), (pool.countInactive, pool.countActive, _made));
        Assert.All(_root.transform.children, c => Assert.False(c.sceneObject.activeSelf));

        var a = pool.Rent(_list.transform);
        var b = pool.Rent(_list.transform);
        var c = pool.Rent(_list.transform);
        // Two rents use up the prewarmed objects and the third makes one more.
        Assert.Equal(3, _made);
        Assert.All(new[] { a, b, c }, o => Assert.True(o.activeInHierarchy));
        Assert.Equal(3, _list.transform.childCount);

        Assert.True(pool.Return(a));
        // With moveToRoot false the object is switched off but stays under the list.
        Assert.True(pool.Return(b, moveToRoot: false));
        Assert.False(a.activeSelf);
        Assert.Same(_root.transform, a.transform.parent);
        Assert.Same(_list.transform, b.transform.parent);
        Assert.Equal((2, 1, 3), (pool.countInactive, pool.countActive, pool.countAll));

        // Both a and b are free, and the one returned last comes out first.
        Assert.Same(b, pool.Rent(_list.transform));
        Assert.Equal(3, _made);
    }

    [Fact]
    public void A_double_or_foreign_return_is_ignored_and_destroyed_instances_are_dropped()
    {
        var pool = Pool();
        var a = pool.Rent();
        Assert.True(pool.Return(a));
        Assert.False(pool.Return(a));
        Assert.False(pool.Return(new SceneObject("Stranger")));
        Assert.Equal(1, pool.countInactive);
        Assert.Equal(2, LinesContaining("did not rent it out"));

        // The destroyed object is still among the free ones, so Rent has to pass over it and make
        // another.
        SceneObject.DestroyImmediate(a);
        var fresh = pool.Rent();
        Assert.NotSame(a, fresh);
        Assert.Equal((0, 1), (pool.countInactive, pool.countActive));
    }

    [Fact]
    public void The_generic_pool_runs_its_hooks()
    {
        var log = new List<string>();
        // The list is cleared on return, so the next renter gets it empty.
        var pool = new ObjectPool<List<int>>(() => new List<int>(), onRent: _ => log.Add("rent"), onReturn: l => { l.Clear(); log.Add("return"); });
        var l = pool.Rent();
        l.Add(1);
        pool.Return(l);
        Assert.Same(l, pool.Rent());
        Assert.Empty(l);
        Assert.Equal(new[] { "rent", "return", "rent" }, log);
    }
}
