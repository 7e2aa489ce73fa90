/*
 * Checks how a component is looked up as the one instance of its class: through the static
 * Singleton, which follows the current scene, and through a scene's own GetSingleton and
 * RequireSingleton. Building a Scene makes it current, so each test starts from a new one.
 * Destroying an object takes effect only when a Step ends the frame, so the order of Destroy, Step
 * and lookup matters.
 */
namespace Tetherblade.Engine.Tests.Core;

public class SingletonTests
{
    private sealed class Keeper : Component { }

    [Fact]
    public void Instance_is_cached_refound_after_a_destroy_and_null_when_there_is_none()
    {
        var scene = new Scene();
        // A miss must not be remembered, since the same property has to find First further down.
        Assert.Null(Singleton<Keeper>.Instance);

        var asleep = scene.CreateObject("Asleep");
        asleep.SetActive(false);
        asleep.AddComponent<Keeper>();
        Assert.Null(Singleton<Keeper>.Instance);        // only live, active objects count

        var first = scene.CreateObject("First").AddComponent<Keeper>();
        var second = scene.CreateObject("Second").AddComponent<Keeper>();
        Assert.Same(first, Singleton<Keeper>.Instance);
        Singleton<Keeper>.Set(second);
        Assert.Same(second, Singleton<Keeper>.Instance);  // the cached one wins over the first found

        Component.Destroy(second.SceneObject);
        Assert.Same(second, Singleton<Keeper>.Instance);  // still in play until the frame ends
        scene.Step(1f / 60f);
        Assert.Same(first, Singleton<Keeper>.Instance);

        Component.Destroy(first.SceneObject);
        scene.Step(1f / 60f);
        Assert.Null(Singleton<Keeper>.Instance);

        // Asleep was passed over while inactive; activating it is enough for the next lookup to
        // find it.
        asleep.SetActive(true);
        Assert.Same(asleep.GetComponent<Keeper>(), Singleton<Keeper>.Instance);
    }

    [Fact]
    public void A_new_current_scene_does_not_see_the_old_scenes_instance()
    {
        var old = new Scene();
        var kept = old.CreateObject("K").AddComponent<Keeper>();
        Assert.Same(kept, Singleton<Keeper>.Instance);
        var fresh = new Scene();
        Assert.Null(Singleton<Keeper>.Instance);
        var mine = fresh.CreateObject("K").AddComponent<Keeper>();
        Assert.Same(mine, Singleton<Keeper>.Instance);
        old.MakeCurrent();
        Assert.Same(kept, Singleton<Keeper>.Instance);
        // each scene caches its own, whichever is current
        Assert.Same(mine, fresh.GetSingleton<Keeper>());
        Assert.Same(kept, old.GetSingleton<Keeper>());
        Assert.Same(mine, fresh.RequireSingleton<Keeper>());
    }

    [Fact]
    public void A_required_singleton_that_is_missing_is_an_error_naming_its_class()
    {
        var scene = new Scene();
        // Where GetSingleton's callers can test for null, RequireSingleton throws instead.
        var e = Assert.Throws<InvalidOperationException>(() => scene.RequireSingleton<Keeper>());
        Assert.Contains(nameof(Keeper), e.Message);
    }
}
