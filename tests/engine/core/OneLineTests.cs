/*
 * Checks OneLine.Quote: control characters and line breaks come back as visible escapes, null
 * gives empty text, and text over a limit is cut with a count of what was left out.
 */
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Core;

public class OneLineTests
{
    [Theory]
    [InlineData("plain /tmp/coil data", "plain /tmp/coil data")]
    [InlineData("a\nb\r\nc\td", "a\\nb\\r\\nc\\td")]
    [InlineData("bell\u0007 esc\u001b[31m del\u007f", "bell\\u0007 esc\\u001b[31m del\\u007f")]
    [InlineData("next\u0085line\u2028sep\u2029para", "next\\u0085line\\u2028sep\\u2029para")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ControlCharactersAndLineBreaks_BecomeEscapes(string? input, string expected) =>
        Assert.Equal(expected, OneLine.Quote(input));

    [Fact]
    public void LongText_IsCutToItsStart_SayingHowMuchIsLeft_NeverInsideACharacter()
    {
        Assert.Equal("abc... (4 more characters)", OneLine.Quote("abcdefg", 3));
        // Exactly at the limit nothing is cut. Lengths are UTF-16 units: a cut at 3 would split
        // the pair below, so two stay and three are counted.
        Assert.Equal("abcdefg", OneLine.Quote("abcdefg", 7));
        // a face made of two halves is kept whole or left out whole
        Assert.Equal("ab... (3 more characters)", OneLine.Quote("ab\U0001F40Dc", 3));
    }
}
