/*
 * Pins down how JsonRecords turns JSON text into plain records and how WebQuery builds an address
 * with a query. The reading tests share the Answer and Part records, whose initial values show
 * whether a key was applied, ignored or null. Successful reads go through Read, while the failure
 * test calls TryRead itself to look at its result, error and record.
 */
namespace Lumo.Engine.Tests.Services;

public class JsonRecordsTests
{
    // Shaped like the game's server answers: lower-case field names, some nullable texts, nested parts.
    public sealed class Answer
    {
        public string name = "";
        public int count;
        public string? note;
        public Part? part;
        public List<Part> parts = new();
        public int[] scores = Array.Empty<int>();
        /// <summary>
        /// A property beside the fields, with an initial value that isn't empty: an absent key
        /// leaves "untitled", while an explicit null gives "".
        /// </summary>
        public string Title { get; set; } = "untitled";
    }

    public sealed class Part
    {
        public string label = "";
        public string? caption;
        public float size;
    }

    private static Answer Read(string text)
    {
        // The reader's own error is the assertion's message, so a failed read shows its reason.
        Assert.True(JsonRecords.TryRead<Answer>(text, out var a, out var error), error);
        Assert.Equal("", error);
        return a;
    }

    [Fact]
    public void Keys_match_only_in_their_exact_case_and_unknown_keys_are_ignored()
    {
        // "Name", "COUNT" and "title" differ from real members only in case, so each is as unknown
        // as "extra", whose nested value has to be skipped whole for the keys around it to be
        // read.
        var a = Read("""{"Name": "wrong case", "name": "kiwi", "COUNT": 9, "title": "lower", "extra": {"deep": [1, {"x": null}]}, "z": 1}""");
        Assert.Equal("kiwi", a.name);
        Assert.Equal(0, a.count);
        Assert.Equal("untitled", a.Title);
    }

    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"name": null, "note": null, "Title": null}""")]
    public void Absent_and_null_texts_read_as_empty(string text)
    {
        var a = Read(text);
        Assert.Equal("", a.name);
        // The field starts as null, so even for {} the reader has to put an empty text here.
        Assert.Equal("", a.note);
        Assert.Equal(text == "{}" ? "untitled" : "", a.Title);
    }

    [Fact]
    public void Numbers_may_arrive_as_strings_at_any_depth()
    {
        var a = Read("""{"count": "42", "part": {"size": "1.5"}, "scores": ["3", 4]}""");
        Assert.Equal(42, a.count);
        Assert.Equal(1.5f, a.part!.size);
        Assert.Equal(new[] { 3, 4 }, a.scores);
    }

    [Fact]
    public void Nested_records_and_lists_are_read_and_their_null_texts_read_as_empty()
    {
        var a = Read("""{"part": {"label": "stem", "caption": null}, "parts": [{"label": "a", "caption": "c"}, {"label": null}]}""");
        Assert.Equal("stem", a.part!.label);
        Assert.Equal("", a.part.caption);
        Assert.Equal(new[] { "a", "" }, a.parts.Select(p => p.label));
        Assert.Equal(new[] { "c", "" }, a.parts.Select(p => p.caption));
    }

    /// <summary>
    /// The cases cover broken syntax, a root that isn't an object, values of the wrong kind, the
    /// literal null, blank text and no text at all. Each must come back as a result with a reason,
    /// not as an exception.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("""{"name": }""")]
    [InlineData("""{"name": "kiwi" "count": 1}""")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"count": "many"}""")]
    [InlineData("""{"part": "not an object"}""")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData(null)]
    public void Malformed_or_empty_text_fails_with_a_reason_and_a_fresh_record(string? text)
    {
        var ok = JsonRecords.TryRead<Answer>(text, out var a, out var error);
        Assert.False(ok);
        Assert.NotEqual("", error);
        Assert.NotNull(a);
        // Callers get a usable record even after a failure, with its initial values in place.
        Assert.Equal("untitled", a.Title);
    }

    /// <summary>
    /// Each Persian letter takes two bytes in UTF-8, so three letters give six escapes. A space
    /// becomes %20 and a real plus %2B, so the two can't be confused. A null value is written like
    /// an empty one, with its key kept.
    /// </summary>
    [Theory]
    [InlineData("سیب", "%D8%B3%DB%8C%D8%A8")]
    [InlineData("a b", "a%20b")]
    [InlineData("x&y=z+1", "x%26y%3Dz%2B1")]
    [InlineData("100%", "100%25")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Query_values_are_percent_encoded_as_utf8(string? value, string encoded) =>
        Assert.Equal($"https://api.example/find?q={encoded}", WebQuery.Build("https://api.example/find", ("q", value)));

    [Fact]
    public void Query_keys_are_encoded_too_and_an_existing_query_is_extended()
    {
        // The address already has a question mark, so the first pair is joined with an ampersand.
        // Without pairs the address comes back as it was, with no question mark added.
        Assert.Equal("https://api.example/a?x=1&n%20m=%D8%A8&k=v",
            WebQuery.Build("https://api.example/a?x=1", ("n m", "ب"), ("k", "v")));
        Assert.Equal("https://api.example/a", WebQuery.Build("https://api.example/a"));
    }
}
