/*
 * Checks that SafeText.Excerpt turns arbitrary text into one short line in which control and
 * direction characters are written out as escapes. Each row holds a description, the input, the
 * length limit and the exact expected result.
 */
namespace Lumo.Engine.Tests.Diagnostics;

public class SafeTextTests
{
    /// <summary>
    /// The limit applies to the escaped text: with 8, one six-character escape fits and a second
    /// would need 12. The number in brackets counts UTF-16 units of the input, so "abc" plus a
    /// surrogate pair is 5.
    /// </summary>
    public static TheoryData<string, string?, int, string> Excerpts => new()
    {
        { "plain text as it is", "Configuration answer 200", 120, "Configuration answer 200" },
        { "Persian with its non-joiner", "می\u200Cخواهم", 120, "می\u200Cخواهم" },
        { "a terminal escape", "\u001b[31mred", 120, @"\u001B[31mred" },
        { "line breaks", "one\r\ntwo\u2028three", 120, @"one\u000D\u000Atwo\u2028three" },
        { "a right-to-left override", "lumo\u202Eelpmaxe", 120, @"lumo\u202Eelpmaxe" },
        { "bytes that were not UTF-8", "ok\uFFFD\uFFFD", 120, @"ok\uFFFD\uFFFD" },
        { "a lone surrogate", "a\uD800b", 120, @"a\uD800b" },
        { "a pair kept whole", "a\U0001F34Eb", 120, "a\U0001F34Eb" },
        { "a backslash doubled, so an escape cannot be faked", @"\u0041", 120, @"\\u0041" },
        { "cut with the length noted", new string('x', 50), 10, "xxxxxxxxxx… (50 characters)" },
        { "a pair not split by the cut", "abc\U0001F34E", 4, "abc… (5 characters)" },
        { "escapes count towards the cut", "\u001b\u001b\u001b", 8, @"\u001B… (3 characters)" },
        { "nothing", null, 120, "" },
    };

    /// <summary>
    /// Rows are read when the test runs and not listed beforehand, so the failure message carries
    /// the description to tell which one broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Excerpts), DisableDiscoveryEnumeration = true)]
    public void An_excerpt_is_one_short_line_with_every_hidden_character_written_out(string what, string? text, int max, string expected)
    {
        var excerpt = SafeText.Excerpt(text, max);
        Assert.True(expected == excerpt, $"{what}: {excerpt}");
        // A rule for all rows, which would also catch an expected value that was itself written
        // with a hidden character.
        Assert.DoesNotContain(excerpt, c => char.IsControl(c) || SafeText.IsBidiControl(c));
    }
}
