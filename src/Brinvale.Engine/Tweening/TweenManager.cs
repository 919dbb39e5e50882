/*
 * Keeps registered tweens in the first count slots of one array and advances those whose update
 * type matches the phase passed to Update. Removal only nulls a slot and sets dirty; Compact
 * closes the gaps at the end of Update, so indices hold still during its loop. The inManager flag
 * on a tween mirrors its presence in the list and guards Add and Detach. The kill methods leave
 * slots alone, and a later Update drops whatever is no longer active.
 */
namespace Brinvale.Engine;

/// <summary>Advances every live tween from the game loop. Keeps one list; removal is by compaction, so steady play never allocates.</summary>
internal static class TweenManager
{
    private static Tween?[] items = new Tween?[64];
    private static int count;
    private static bool dirty;

    public static int ActiveCount
    {
        get
        {
            // Scans because count also covers nulled slots and dead tweens not yet removed.
            int n = 0;
            for (int i = 0; i < count; i++) if (items[i] is { isActive: true }) n++;
            return n;
        }
    }

    public static T Add<T>(T tween) where T : Tween
    {
        // A tween already listed, or one with a parent, is not added, since a second entry would
        // advance it twice per frame.
        if (tween.inManager || tween.parent != null) return tween;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = tween;
        tween.inManager = true;
        return tween;
    }

    /// <summary>A tween moved into a sequence leaves the list.</summary>
    public static void Detach(Tween tween)
    {
        if (!tween.inManager) return;
        tween.inManager = false;
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(items[i], tween)) { items[i] = null; dirty = true; break; }
    }

    public static void Update(TweenUpdate phase, float scaledDelta, float unscaledDelta)
    {
        int n = count; // tweens created while updating start next time
        for (int i = 0; i < n; i++)
        {
            var t = items[i];
            if (t == null) continue;
            // Tested before the phase, so a dead tween goes at the next Update of any phase.
            if (!t.isActive) { Remove(i); continue; }
            if (t.updateType != phase) continue;
            if (t.IsTargetDead) { t.KillSilently(); Remove(i); continue; }
            t.Advance(t.isIndependentUpdate ? unscaledDelta : scaledDelta);
            // Advance may itself have ended the tween.
            if (!t.isActive) Remove(i);
        }
        if (dirty) Compact();
    }

    private static void Remove(int i)
    {
        var t = items[i];
        if (t != null) t.inManager = false;
        items[i] = null;
        dirty = true;
    }

    /// <summary>
    /// Order is kept: A, null, B, null with count 4 becomes A, B with count 2, and the two tail
    /// slots are cleared to release their references.
    /// </summary>
    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var t = items[r];
            if (t == null) continue;
            items[w++] = t;
        }
        Array.Clear(items, w, count - w);
        count = w;
        dirty = false;
    }

    public static int KillMatching(object targetOrId, bool complete)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var t = items[i];
            if (t == null || !t.isActive || !t.Matches(targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int CompleteMatching(object targetOrId)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var t = items[i];
            if (t == null || !t.isActive || !t.Matches(targetOrId)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    public static int KillAllTweens(bool complete)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var t = items[i];
            if (t == null || !t.isActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object targetOrId)
    {
        // Paused and completed tweens do not count, even while still listed.
        for (int i = 0; i < count; i++)
            if (items[i] is { isActive: true } t && t.isPlaying && !t.isComplete && t.Matches(targetOrId)) return true;
        return false;
    }

    public static void Reset()
    {
        // Flags must be cleared before the slots, or Add would refuse these tweens later.
        for (int i = 0; i < count; i++) if (items[i] != null) items[i]!.inManager = false;
        Array.Clear(items);
        count = 0;
        dirty = false;
    }
}
