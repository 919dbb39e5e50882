namespace Brinvale.Engine.UI;

/// <summary>
/// Keyboard use of a screen: Escape raises <see cref="onBack"/>, Enter clicks <see cref="mainButton"/>.
/// When several screens are up, the one with the highest <see cref="priority"/> answers (ties: the one
/// shown last). Screens whose canvas groups are not interactable do not answer.
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    public readonly UIEvent onBack = new();
    public Button? mainButton;
    public int priority;
    private int stamp;
    private static int stampCounter;

    protected internal override void OnEnable()
    {
        stamp = ++stampCounter;
        var list = UISystem.Ensure().shortcuts;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => UISystem.current?.shortcuts.Remove(this);

    internal void Back() => onBack.Invoke();

    internal void Submit()
    {
        var b = mainButton;
        if (b != null && b.isActiveAndEnabled && b.IsInteractable()) b.Press();
    }

    internal static KeyboardShortcuts? Top(List<KeyboardShortcuts> all)
    {
        KeyboardShortcuts? best = null;
        foreach (var k in all)
        {
            if (!k.isActiveAndEnabled || !UIGroups.Interactable(k.gameObject)) continue;
            if (best == null || k.priority > best.priority || (k.priority == best.priority && k.stamp > best.stamp)) best = k;
        }
        return best;
    }
}

/// <summary>Canvas-group rules looked up on demand.</summary>
public static class UIGroups
{
    /// <summary>Whether every canvas group above (and on) the object lets it be used.</summary>
    public static bool Interactable(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>Alpha after all canvas groups above (and on) the object.</summary>
    public static float Alpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }
}
