/*
 * Covers the life of a SingletonComponent: found or created on first read, duplicates destroyed,
 * and kept or lost across a scene load. Three small subclasses give the cases: Manager uses the
 * defaults, SceneBound opts out of persistence, and OwnAwake skips the base Awake.
 * IsInstanceExisting is checked next to Instance throughout, because reading Instance can itself
 * create the object.
 */
using Brinvale.Engine;

namespace Brinvale.Tests.Core;

public class SingletonComponentTests
{
    public sealed class Manager : SingletonComponent<Manager>
    {
        public int awakes;
        protected internal override void Awake() { base.Awake(); awakes++; }
    }

    public sealed class SceneBound : SingletonComponent<SceneBound>
    {
        /// <summary>
        /// Set in the constructor so that the value is in place before Awake can run.
        /// </summary>
        public SceneBound() { dontDestroyOnLoad = false; }
    }

    /// <summary>Defines its own creation step without the base one.</summary>
    public sealed class OwnAwake : SingletonComponent<OwnAwake>
    {
        /// <summary>
        /// With no call to the base, the component does not register itself, and the flag stays
        /// false until Instance is first read.
        /// </summary>
        protected internal override void Awake() { }
    }

    [Fact]
    public void InstanceIsFoundOrCreatedAndDuplicatesAreDestroyed()
    {
        using var host = new HeadlessHost();
        Assert.False(Manager.IsInstanceExisting);
        var m = Manager.Instance;                       // none in the scene: one is created
        Assert.Equal("Manager", m.gameObject.name);
        Assert.True(Manager.IsInstanceExisting);
        Assert.Same(m, Manager.Instance);

        var dup = new GameObject("dup", typeof(Manager));
        host.Step();
        Assert.True(dup == null);                       // a second one dies with its whole object
        Assert.True(m != null);
        Assert.True(Manager.IsInstanceExisting);        // the duplicate's end does not clear the flag

        SceneManager.Register(90, "a", _ => { });
        SceneManager.Register(91, "b", _ => { });
        var bound = SceneBound.Instance;
        SceneManager.LoadScene(90);
        host.Step(3);
        Assert.True(m != null);                         // persistent by default
        Assert.True(bound == null);                     // ends with its scene
        Assert.False(SceneBound.IsInstanceExisting);
        var again = SceneBound.Instance;                // found-or-created afresh
        // The bound variable still refers to the destroyed component, so the second comparison
        // shows that a new one was made.
        Assert.True(again != null && again != bound);

        // Destroying the registered instance does clear the flag, unlike the end of the duplicate
        // above, and the next read creates a replacement.
        EngineObject.Destroy(m.gameObject);
        host.Step();
        Assert.False(Manager.IsInstanceExisting);
        Assert.NotSame(m, Manager.Instance);
    }

    [Fact]
    public void AnInstanceInTheSceneIsFoundAndOneWithoutTheBaseStepRegistersOnFirstRead()
    {
        using var host = new HeadlessHost();
        var placed = new GameObject("placed").AddComponent<OwnAwake>();
        Assert.False(OwnAwake.IsInstanceExisting);
        Assert.Same(placed, OwnAwake.Instance);
        Assert.True(OwnAwake.IsInstanceExisting);
        // Reading Instance must adopt the placed component, not add a second one to the same
        // object.
        Assert.Single(GameObject.Find("placed")!.GetComponents<OwnAwake>());
    }
}
