/*
 * Checks how registered factories become objects: spawning by address, loading shared data assets
 * and looking up resources by path. A test opens a HeadlessHost, registers its factories, makes
 * requests and calls Step so that pending ones can finish. Counters captured by the factories show
 * how often a build really ran, which the returned handles alone could not prove.
 */
using System.Collections;
using Brinvale.Engine;

namespace Brinvale.Engine.Tests.Assets;

public class AssetRegistryTests
{
    private sealed class Marker : Behaviour { }

    private sealed class Loader : Behaviour
    {
        /// <summary>
        /// Set only after the wait on the handle ends, so null here means the routine is still
        /// suspended or the build gave nothing.
        /// </summary>
        public GameObject? got;
        public IEnumerator Load(string address)
        {
            var h = AssetRegistry.InstantiateAsync(address);
            yield return h;
            got = h.Result;
        }
    }

    [Fact]
    public void InstantiateCompletesOnALaterFrameAndReleaseDestroysOnlyOwnInstances()
    {
        using var host = new HeadlessHost();
        int built = 0;
        AssetRegistry.Register("test_crate", () => { built++; return new GameObject("crate", typeof(Marker)); });

        GameObject? fromCallback = null;
        int calls = 0;
        var handle = AssetRegistry.InstantiateAsync("test_crate", go => { fromCallback = go; calls++; });
        Assert.False(handle.isDone);
        Assert.Equal(0, built);                    // nothing is built in the requesting frame
        host.Step();
        Assert.True(handle.isDone);
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Same(handle.Result, fromCallback);
        Assert.Equal(1, calls);
        Assert.NotNull(fromCallback!.GetComponent<Marker>());

        // This object did not come from the registry, so Release must refuse it and leave it
        // alive, as the check after the next step confirms.
        var foreign = new GameObject("foreign");
        Assert.False(AssetRegistry.Release(foreign));
        Assert.True(AssetRegistry.Release(fromCallback));
        Assert.False(AssetRegistry.Release(fromCallback)); // once only
        host.Step();
        Assert.True(fromCallback == null);
        Assert.True(foreign != null);

        var loader = new GameObject("loader").AddComponent<Loader>();
        host.Step();
        // A single Step must both finish the handle and resume the routine, because got is read
        // straight after it.
        loader.StartCoroutine(loader.Load("test_crate"));
        Assert.Null(loader.got);
        host.Step();                                // a routine waiting on the handle resumes in the next frame
        Assert.Equal("crate", loader.got!.name);
    }

    [Fact]
    public void UnknownAddressAndFailingFactoryCompleteWithNull()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        // Kept in a variable so that the very same delegate can be taken off the static event at
        // the end.
        Action<LogLevel, string> listen = (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        Debug.LogMessageReceived += listen;
        AssetRegistry.Register("test_broken", () => throw new InvalidOperationException("boom"));
        var results = new List<GameObject?>();
        // Passing results.Add as the callback means that two nulls in the list prove a failed
        // request still calls back, once for each request.
        var a = AssetRegistry.InstantiateAsync("no_such_thing", results.Add);
        var b = AssetRegistry.InstantiateAsync("test_broken", results.Add);
        host.Step();
        Assert.Equal(new GameObject?[] { null, null }, results);
        Assert.Equal(AssetStatus.Failed, a.Status);
        Assert.Equal(AssetStatus.Failed, b.Status);
        Assert.Contains(errors, e => e.Contains("no_such_thing"));
        // The factory's exception must end up in the error log with its message, not escape from
        // Step.
        Assert.Contains(errors, e => e.Contains("boom"));
        Debug.LogMessageReceived -= listen;
    }

    private sealed class Table { public int rows = 3; }

    [Fact]
    public void DataAssetsAreBuiltOnceAndResourcesByName()
    {
        using var host = new HeadlessHost();
        int built = 0;
        AssetRegistry.RegisterAsset("test_table", () => { built++; return new Table(); });
        var h1 = AssetRegistry.LoadAssetAsync<Table>("test_table");
        // Finishes h1 without a Step, so the second request arrives when the table already exists
        // and must share it.
        h1.WaitForCompletion();                       // a blocking load
        var h2 = AssetRegistry.LoadAssetAsync<Table>("test_table");
        host.Step();
        Assert.Same(h1.Result, h2.Result);
        Assert.Equal(1, built);
        // Asking for the same address as another type gives null instead of a cast exception.
        Assert.Null(AssetRegistry.LoadAssetAsync<string>("test_table").Result);

        int made = 0;
        Resources.Register("test/sprites/a", () => { made++; return new Table { rows = 7 }; });
        Assert.Equal(7, Resources.Load<Table>("test/sprites/a")!.rows);
        Assert.Same(Resources.Load<Table>("test/sprites/a"), Resources.Load<Table>("test/sprites/a"));
        // Three successful loads came before this, so a count of 1 shows that the first result was
        // kept.
        Assert.Equal(1, made);
        Assert.Null(Resources.Load<string>("test/sprites/a"));
        Assert.Null(Resources.Load<Table>("test/sprites/missing"));
        // LoadAll takes the folder part of the path: "test/sprites" finds "test/sprites/a".
        Assert.Single(Resources.LoadAll<Table>("test/sprites"));
    }
}
