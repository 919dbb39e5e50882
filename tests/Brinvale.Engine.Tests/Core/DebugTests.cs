namespace Brinvale.Engine.Tests.Core;

public class DebugTests
{
    // A value for a log line is kept whole up to the limit, else cut to the limit with a mark that it was cut.
    [Theory]
    [InlineData(5, 120, 5, false)]
    [InlineData(120, 120, 120, false)]
    [InlineData(121, 120, 120, true)]
    [InlineData(5_000_000, 80, 80, true)]
    public void CutKeepsShortValuesAndMarksLongOnes(int length, int max, int expectedLength, bool marked)
    {
        var cut = Debug.Cut(new string('n', length), max);
        Assert.Equal(expectedLength, cut.Length);
        Assert.Equal(marked, cut.EndsWith('…'));
    }
}
