using Brinvale.Engine;
using Brinvale.Engine.UI;

namespace Brinvale.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests, plus finger helpers through the scripted input.</summary>
internal static class UITestKit
{
    /// <summary>
    /// A fresh engine with the headless screen at the reference 1920×1080 (set after the reset, which
    /// may put the screen back to its default). Disposing it leaves the default size behind.
    /// </summary>
    public static ReferenceHost Host(float frameTime = 1f / 60f) => new(frameTime);

    public sealed class ReferenceHost : IDisposable
    {
        public readonly HeadlessHost host;
        public ReferenceHost(float frameTime) { host = new HeadlessHost(frameTime); Canvas.SetScreenSize(1920, 1080); }
        public void Dispose() { host.Dispose(); Screen.ResetHeadless(); }
        public static implicit operator HeadlessHost(ReferenceHost r) => r.host;
        public void Step(int n = 1) => host.Step(n);
        public void StepSeconds(float s) => host.StepSeconds(s);
    }

    public static RectTransform Element(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go.GetComponent<RectTransform>()!.Set(anchorMin, anchorMax, pivot, pos, size);
    }

    public static RectTransform Centered(string name, Component parent, Vector2 pos, Vector2 size) =>
        Element(name, parent, new(0.5f), new(0.5f), new(0.5f), pos, size);

    public static Image Panel(RectTransform rt, Color? color = null)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        return img;
    }

    public static Button MakeButton(RectTransform rt)
    {
        Panel(rt);
        return rt.gameObject.AddComponent<Button>();
    }

    public static void Tap(HeadlessHost host, Vector2 p, int finger = 0)
    {
        Input.Scripted!.TouchDown(finger, p);
        host.Step();
        Input.Scripted!.TouchUp(finger);
        host.Step();
    }

    /// <summary>Presses, moves in <paramref name="steps"/> frames to <paramref name="to"/>, optionally lifts.</summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 6, bool release = true, int finger = 0)
    {
        var s = Input.Scripted!;
        s.TouchDown(finger, from);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            s.TouchDown(finger, Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        if (release) { s.TouchUp(finger); host.Step(); }
    }
}
