/*
 * Checks how Singleton finds and caches a manager, with ProbeManager as the type. The lookup
 * accepts an active, enabled component and then keeps it, per world, until it is destroyed. Each
 * test builds its TestGame first, because objects made without naming a world belong to the
 * current one.
 */
using Quorrel.Engine.Core;
using Quorrel.Helpers;

namespace Quorrel.Game.Tests;

/// <summary>A manager type of its own, so these tests share no cache with the game's managers.</summary>
public sealed class ProbeManager : Singleton<ProbeManager>
{
}

public class SingletonTests
{
    [Fact]
    public void Finds_the_active_manager_and_keeps_it_until_it_is_destroyed()
    {
        using var game = new TestGame();
        var first = new SceneObject("First").AddComponent<ProbeManager>();
        Assert.Same(first, ProbeManager.Instance);

        // Cached: a second manager, or the first going inactive, does not change the answer.
        var second = new SceneObject("Second").AddComponent<ProbeManager>();
        first.SceneObject.SetActive(false);
        Assert.Same(first, ProbeManager.Instance);

        // DestroyNow acts at once, so the very next lookup must drop the cached object and search
        // again, which finds the active second one.
        SceneObject.DestroyNow(first.SceneObject);
        Assert.Same(second, ProbeManager.Instance);
    }

    [Fact]
    public void Without_an_active_manager_every_call_answers_null()
    {
        using var game = new TestGame();
        var inactive = new SceneObject("Inactive");
        inactive.SetActive(false);
        inactive.AddComponent<ProbeManager>();
        Assert.Null(ProbeManager.Instance);

        var disabled = new SceneObject("Disabled").AddComponent<ProbeManager>();
        disabled.Enabled = false;
        Assert.Null(ProbeManager.Instance);

        // The null answers above must not be cached, or this manager would stay unseen after its
        // object becomes active.
        inactive.SetActive(true);
        Assert.Same(inactive.GetComponent<ProbeManager>(), ProbeManager.Instance);
    }

    [Fact]
    public void A_new_world_finds_its_own_manager()
    {
        ProbeManager old;
        using (var first = new TestGame())
        {
            old = new SceneObject("Manager").AddComponent<ProbeManager>();
            Assert.Same(old, ProbeManager.Instance);
        }

        using var second = new TestGame();
        // The first world has cached a manager of the same type; null here shows that the cache
        // does not carry over.
        Assert.Null(ProbeManager.Instance);
        var fresh = new SceneObject("Manager").AddComponent<ProbeManager>();
        Assert.Same(fresh, ProbeManager.Instance);
    }
}
