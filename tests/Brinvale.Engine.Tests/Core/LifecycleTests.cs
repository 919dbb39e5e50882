/*
 * Pins down the order of lifecycle callbacks and what pausing, quitting, destruction and scene
 * loads do to live objects. Probe writes its callbacks to a shared log; Build sets up a named
 * scenario, and LifecycleOrderAcrossObjects compares the log of the build and of two steps with
 * the text in Scenarios. A scenario therefore needs the same name in Build and in Scenarios. The
 * scene tests register small builders with SceneManager and step the host until a load finishes or
 * is held back.
 */
using Brinvale.Engine;

namespace Brinvale.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Shared by the probes of all tests here, so a test clears it before the part it compares.
    /// xUnit runs the tests of one class one after another, so they do not mix their entries.
    /// </summary>
    private static readonly List<string> log = new();

    /// <summary>
    /// The two hooks let a scenario act from inside a callback, in the middle of the engine's own
    /// pass over the components.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Action<Probe>? onUpdate;
        public Action<Probe>? onStart;
        protected internal override void Awake() => log.Add($"{name}.Awake");
        protected internal override void OnEnable() => log.Add($"{name}.OnEnable");
        /// <summary>
        /// Logs before running the hook, so whatever the hook causes appears after this entry.
        /// </summary>
        protected internal override void Start() { log.Add($"{name}.Start"); onStart?.Invoke(this); }
        protected internal override void FixedUpdate() => log.Add($"{name}.Fixed");
        protected internal override void Update()
        {
            log.Add($"{name}.Update");
            // Without the reset, "created in update" would make another c in the second frame.
            var a = onUpdate; onUpdate = null; // each hook runs once
            a?.Invoke(this);
        }
        protected internal override void LateUpdate() => log.Add($"{name}.Late");
        protected internal override void OnDisable() => log.Add($"{name}.OnDisable");
        protected internal override void OnDestroy() => log.Add($"{name}.OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => log.Add($"{name}.Pause({paused})");
        protected internal override void OnApplicationQuit() => log.Add($"{name}.Quit");
    }

    private static Probe Make(string name, bool active = true)
    {
        var go = new GameObject(name);
        // Must come before AddComponent: on an inactive object Awake and OnEnable wait, so they
        // show up only when a scenario activates it.
        if (!active) go.SetActive(false);
        var p = go.AddComponent<Probe>();
        return p;
    }

    /// <summary>Builds a scenario before frame 1; the runner then steps three frames of exactly one physics step each.</summary>
    private static void Build(string scenario)
    {
        switch (scenario)
        {
            case "two objects":
                Make("a"); Make("b");
                break;
            case "created in update":
                Make("a").onUpdate = _ => Make("c");
                break;
            case "created in start":
                // Created during the Start pass, c is still picked up by that pass and so takes
                // part in the whole first frame. An object created in Update has to wait for the
                // next one.
                Make("a").onStart = _ => Make("c");
                break;
            case "destroyed in update":
            {
                // The variable b holds the object named "a" here; the one that gets destroyed is
                // named "b" in the log.
                var b = Make("a");
                var victim = Make("b");
                b.onUpdate = _ => EngineObject.Destroy(victim.gameObject);
                break;
            }
            case "disabled in update":
            {
                var a = Make("a");
                var b = Make("b");
                // a updates before b, so b loses its Update in this very frame.
                a.onUpdate = _ => b.enabled = false;
                break;
            }
            case "component destroyed in update":
            {
                var a = Make("a");
                var b = Make("b");
                // Destroys only the component and leaves its object, yet the expected log is the
                // same as for destroying the whole object.
                a.onUpdate = _ => EngineObject.Destroy(b);
                break;
            }
            case "activated in update":
            {
                var sleeper = Make("s", active: false);
                Make("a").onUpdate = _ => sleeper.gameObject.SetActive(true);
                break;
            }
            case "destroyed before start":
            {
                var a = Make("a");
                // Takes effect inside Build, so all four entries land in the first segment and
                // both later segments stay empty.
                EngineObject.DestroyImmediate(a.gameObject);
                break;
            }
            // A misspelt scenario name fails here with that name instead of comparing an empty
            // log.
            default: throw new ArgumentException(scenario);
        }
    }

    /// <summary>
    /// The text has three segments split by " | ": what Build logs, then one per step. The
    /// comparison is exact, so an empty segment still needs its separators and spaces.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        { "two objects",
          "a.Awake a.OnEnable b.Awake b.OnEnable" +
          " | a.Start b.Start a.Fixed b.Fixed a.Update b.Update a.Late b.Late" +
          " | a.Fixed b.Fixed a.Update b.Update a.Late b.Late" },
        // a component made during an update wakes at once and starts before its first update, next frame
        { "created in update",
          "a.Awake a.OnEnable" +
          " | a.Start a.Fixed a.Update c.Awake c.OnEnable a.Late" +
          " | c.Start a.Fixed c.Fixed a.Update c.Update a.Late c.Late" },
        { "created in start",
          "a.Awake a.OnEnable" +
          " | a.Start c.Awake c.OnEnable c.Start a.Fixed c.Fixed a.Update c.Update a.Late c.Late" +
          " | a.Fixed c.Fixed a.Update c.Update a.Late c.Late" },
        // destruction waits for the end of the frame; the victim still runs this frame
        { "destroyed in update",
          "a.Awake a.OnEnable b.Awake b.OnEnable" +
          " | a.Start b.Start a.Fixed b.Fixed a.Update b.Update a.Late b.Late b.OnDisable b.OnDestroy" +
          " | a.Fixed a.Update a.Late" },
        { "component destroyed in update",
          "a.Awake a.OnEnable b.Awake b.OnEnable" +
          " | a.Start b.Start a.Fixed b.Fixed a.Update b.Update a.Late b.Late b.OnDisable b.OnDestroy" +
          " | a.Fixed a.Update a.Late" },
        // disabling takes effect at once
        { "disabled in update",
          "a.Awake a.OnEnable b.Awake b.OnEnable" +
          " | a.Start b.Start a.Fixed b.Fixed a.Update b.OnDisable a.Late" +
          " | a.Fixed a.Update a.Late" },
        { "activated in update",
          "a.Awake a.OnEnable" +
          " | a.Start a.Fixed a.Update s.Awake s.OnEnable a.Late" +
          " | s.Start a.Fixed s.Fixed a.Update s.Update a.Late s.Late" },
        { "destroyed before start",
          "a.Awake a.OnEnable a.OnDisable a.OnDestroy |  | " },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void LifecycleOrderAcrossObjects(string scenario, string expected)
    {
        // At 0.02 s a frame holds one physics step, which is why a live probe shows one Fixed
        // entry per segment.
        using var host = new HeadlessHost(0.02f);
        log.Clear();
        Build(scenario);
        var frames = new List<string> { string.Join(" ", log) };
        // The first step shows the starting frame; the second shows that Start does not come again
        // and that destroyed or disabled probes stay silent.
        for (int i = 0; i < 2; i++)
        {
            log.Clear();
            host.Step();
            frames.Add(string.Join(" ", log));
        }
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    [Fact]
    public void PauseResumeAndQuitReachEveryLiveComponentAndDestroyedObjectsReadAsAbsent()
    {
        using var host = new HeadlessHost();
        var a = Make("a");
        var b = Make("b");
        b.enabled = false;                   // disabled components still hear about the app
        var gone = Make("gone");
        host.Step();
        EngineObject.Destroy(gone.gameObject);
        Assert.True(gone != null);           // until the end of the frame
        host.Step();
        // The variable still refers to the C# object; the engine's own comparison reports it as
        // null once it is destroyed. The next two checks cover the conversion to bool and reading
        // a member through the dead reference.
        Assert.True(gone == null);
        Assert.False(gone);
        Assert.True(gone!.gameObject == null);
        // The disabled b is listed and the destroyed one is not, which sets what the notices below
        // should reach.
        Assert.Equal(new[] { "a", "b" }, EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Select(p => p.name));

        // Removes the entries from creation, stepping and destruction, so that only the app
        // notices are compared.
        log.Clear();
        Application.NotifyPause(true);
        Application.NotifyPause(true);       // repeated notices are dropped
        Application.NotifyPause(false);
        Application.Quit();
        // Three notices times two probes make six entries, with a before b each time; a notice let
        // through twice would add two more.
        Assert.Equal(new[] { "a.Pause(True)", "b.Pause(True)", "a.Pause(False)", "b.Pause(False)", "a.Quit", "b.Quit" }, log);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void PersistentObjectsSurviveASceneLoadAndProgressIsReported()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(80, "eighty", _ => new GameObject("built-80"));
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("drop");
        var op = SceneManager.LoadSceneAsync(80);
        // Holds the load just before the switch, so the old scene stays intact: drop is still
        // alive after four steps and progress stands at 0.9.
        op.allowSceneActivation = false;
        host.Step(4);
        Assert.Equal(0.9f, op.progress, 3);  // waits for activation
        Assert.False(op.isDone);
        Assert.True(drop != null);
        op.allowSceneActivation = true;
        // One step is enough to switch scenes, clear away drop and mark the load as done.
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(80, SceneManager.activeScene.buildIndex);
        Assert.True(keep != null);
        Assert.True(drop == null);
        Assert.NotNull(GameObject.Find("built-80"));
    }

    [Fact]
    public void ALoadReplacedByANewerOneFinishesWithIt()
    {
        using var host = new HeadlessHost();
        int builtA = 0, builtB = 0;
        SceneManager.Register(81, "a", _ => builtA++);
        SceneManager.Register(82, "b", _ => builtB++);
        var first = SceneManager.LoadSceneAsync(81);
        // Requested with no step after the first load, which is thus replaced before its builder
        // can run.
        var second = SceneManager.LoadSceneAsync(82);
        host.Step(5);
        Assert.True(second.isDone);
        Assert.True(first.isDone); // a routine yielding the first load is not left waiting for ever
        Assert.Equal(82, SceneManager.activeScene.buildIndex);
        Assert.Equal((0, 1), (builtA, builtB));
        Assert.Equal(1, SceneManager.scenesLoaded); // the replaced load was never built
        // Being replaced does not spoil scene 81: a later request for it loads normally and raises
        // the count to 2.
        SceneManager.LoadScene(81);
        host.Step(3);
        Assert.Equal(2, SceneManager.scenesLoaded);
    }
}
