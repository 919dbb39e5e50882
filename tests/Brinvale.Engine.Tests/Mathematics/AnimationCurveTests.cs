/*
 * Checks AnimationCurve evaluation, key editing and wrapping against values that can be worked out
 * by hand. Make builds a curve from the name in a Cases row, which Evaluates then samples; the
 * other tests build their own curves and edit them between samples, so that order, returned
 * indices and cached segments are put to the test.
 */
using Brinvale.Engine;

namespace Brinvale.Engine.Tests.Mathematics;

public class AnimationCurveTests
{
    /// <summary>
    /// Ease follows 3t² - 2t³, so t = 0.25 gives 0.1875 - 0.03125 = 0.15625. The hermite row has
    /// both values 0 and tangents 1 and -1, which reduces to t(1 - t): 0.25 at the middle and
    /// 0.1875 at a quarter.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        // curve, time, expected
        { "linear", -1f, 0f },   // clamped before the first key
        { "linear", 0f, 0f },
        { "linear", 0.5f, 1f },
        { "linear", 1.5f, 3f },
        { "linear", 2f, 4f },
        { "linear", 9f, 4f },    // clamped after the last key
        { "ease", 0.25f, 0.15625f }, // flat tangents: smoothstep
        { "ease", 0.5f, 0.5f },
        { "hermite", 0.5f, 0.25f },  // tangents +1 out and -1 in make a bump
        { "hermite", 0.25f, 0.1875f },
        { "step", 0.99f, 5f },   // infinite tangent holds the left value
        { "step", 1f, 7f },
        { "constant", 3f, 2.5f },
        { "single", -4f, 6f },
        { "empty", 1f, 0f },
    };

    /// <summary>
    /// An unlisted name falls through to a curve without keys, which is how the "empty" row gets
    /// its curve.
    /// </summary>
    private static AnimationCurve Make(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0, 0, 2, 4),
        "ease" => AnimationCurve.EaseInOut(0, 0, 1, 1),
        "hermite" => new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 0, -1, 0)),
        "step" => new AnimationCurve(new Keyframe(0, 5, 0, float.PositiveInfinity), new Keyframe(1, 7)),
        "constant" => AnimationCurve.Constant(1, 5, 2.5f),
        "single" => new AnimationCurve(new Keyframe(2, 6)),
        _ => new AnimationCurve(),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates(string curve, float time, float expected)
    {
        Assert.Equal(expected, Make(curve).Evaluate(time), 4);
    }

    [Fact]
    public void KeysStayOrderedWhileEdited()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(new Keyframe(1, 10)));
        Assert.Equal(0, c.AddKey(new Keyframe(0, 0)));
        Assert.Equal(2, c.AddKey(new Keyframe(2, 20)));
        // A duplicate time is refused with -1 and leaves the count at 3.
        Assert.Equal(-1, c.AddKey(new Keyframe(2, 99)));   // a key already sits at t = 2
        Assert.Equal(3, c.length);
        Assert.Equal(15f, c.Evaluate(1.5f), 1);            // caches the segment 1..2

        // Moving a key may reorder the list, so the returned index replaces the old one. The
        // Evaluate calls after it would show a segment left over from before the move.
        int moved = c.MoveKey(0, new Keyframe(3, 30));     // first key becomes the last
        Assert.Equal(2, moved);
        Assert.Equal(new[] { 1f, 2f, 3f }, c.keys.Select(k => k.time));
        Assert.Equal(10f, c.Evaluate(0f));                 // new first key clamps the start
        Assert.Equal(25f, c.Evaluate(2.5f), 1);

        c.RemoveKey(1);
        Assert.Equal(new[] { 1f, 3f }, c.keys.Select(k => k.time));
        var copy = c.keys;
        copy[0].value = -100;                              // keys hands out a copy
        Assert.Equal(10f, c[0].value);
    }

    [Fact]
    public void AddKeyByValueGetsSmoothTangentsAndUnsortedKeysAreSorted()
    {
        var c = new AnimationCurve(new Keyframe(2, 2, 1, 1), new Keyframe(0, 0, 1, 1));
        Assert.Equal(1f, c.Evaluate(1f), 4);
        // The neighbours are (0, 0) and (2, 2), so the slope given to the new key is 2 / 2 = 1.
        int i = c.AddKey(1f, 1f);
        Assert.Equal(1, i);
        Assert.Equal(1f, c[1].inTangent, 4);               // slope through its neighbours
        Assert.Equal(0.5f, c.Evaluate(0.5f), 3);           // still the straight line
    }

    [Fact]
    public void WrapModesRepeatTheCurve()
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        c.postWrapMode = WrapMode.Loop;
        // Two whole periods drop out of 2.25, leaving 0.25.
        Assert.Equal(0.25f, c.Evaluate(2.25f), 4);
        c.postWrapMode = WrapMode.PingPong;
        // The second pass runs backwards, so 1.25 maps to 2 - 1.25 = 0.75.
        Assert.Equal(0.75f, c.Evaluate(1.25f), 4);
    }
}
