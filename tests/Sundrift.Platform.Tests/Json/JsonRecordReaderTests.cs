/*
 * Feeds small JSON documents to JsonRecordReader and checks how public fields of plain classes get
 * filled. Two entry points are exercised: Parse, which returns the record, and TryParse, which
 * takes text or bytes and reports failure through an error string. Record and Inner carry the
 * field mapping cases, while Listing serves only the size caps, where EmptyObjects builds the
 * input.
 */
using Sundrift.Platform.Json;

namespace Sundrift.Platform.Tests.Json;

public class JsonRecordReaderTests
{
    // Records spell their fields as the documents spell their keys, as the system's records do.
#pragma warning disable IDE1006
    public class Inner
    {
        public string name = "";
    }

    public class Record
    {
        /// <summary>
        /// The initial values of on and text differ from the type defaults (false and null), so a
        /// field the reader left alone can be told from one it reset.
        /// </summary>
        public int count;
        public bool on = true;
        public string text = "unset";
        public float ratio;
        public Inner inner = new();
        public string[] list = [];
    }

    public class Listing
    {
        public Inner[] data = [];
    }
#pragma warning restore IDE1006

    [Fact]
    public void FillsByExactKeyIgnoresUnknownAndKeepsAbsentFieldsAsConstructed()
    {
        // "Count" comes after "count" and differs only in case: a reader that ignored case would
        // end with 9 instead of 3. The object under "extra" must be skipped whole, nested array
        // included.
        var r = JsonRecordReader.Parse<Record>("""{"count":3,"Count":9,"extra":{"deep":[1]},"inner":{"name":"n","x":1},"list":["a","b"],"ratio":1.5}""");
        Assert.Equal(3, r.count);
        Assert.True(r.on);
        Assert.Equal("unset", r.text);
        Assert.Equal("n", r.inner.name);
        Assert.Equal(["a", "b"], r.list);
        Assert.Equal(1.5f, r.ratio);
    }

    /// <summary>
    /// Expected strings follow the order of Show: count, on, text, ratio, inner.name, list. In the
    /// first row "0|True|unset|0||" ends in two empty parts, the constructed name and the
    /// constructed list.
    /// </summary>
    public static TheoryData<string, string> NullDocuments => new()
    {
        // A null member is as absent; null elements are skipped; escapes survive the filtering.
        { """{"count":null,"on":null,"text":null,"ratio":null,"inner":null,"list":null}""", "0|True|unset|0||" },
        { """{"list":[null,"a",null,"b\u00e9"],"inner":{"name":null},"text":"x\"y"}""", "0|True|x\"y|0||a,bé" },
        { """{"count":2,"list":[],"inner":{}}""", "2|True|unset|0||" },
        { "\uFEFF{\"count\":4}", "4|True|unset|0||" },
    };

    [Theory]
    [MemberData(nameof(NullDocuments))]
    public void NullMeansAbsentAndALeadingByteOrderMarkIsAccepted(string body, string expected)
    {
        // Show reads r.inner.name and r.list without a null check, so a null that overwrote either
        // object would throw here rather than just compare unequal.
        static string Show(Record r) => $"{r.count}|{r.on}|{r.text}|{r.ratio}|{r.inner.name}|{string.Join(",", r.list)}";
        Assert.Equal(expected, Show(JsonRecordReader.Parse<Record>(body)));
        // The same document as bytes, as it comes off the wire, with a UTF-8 mark in front.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(body.TrimStart('\uFEFF'))];
        Assert.True(JsonRecordReader.TryParse<Record>(bytes, out var fromBytes, out _));
        Assert.Equal(expected, Show(fromBytes!));
    }

    /// <summary>
    /// Covers wrong roots, values of the wrong type, trailing commas, text that is not JSON, empty
    /// input and a second document after the first. In the {"count":1,} row a good member precedes
    /// the mistake, yet the value must still come back null.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{\"count\":\"3\"}")]
    [InlineData("{\"count\":1.5}")]
    [InlineData("{\"on\":\"true\"}")]
    [InlineData("{\"inner\":[]}")]
    [InlineData("{\"count\":1,}")]
    [InlineData("<html>")]
    [InlineData("")]
    [InlineData("{\"count\":1} {}")]
    [InlineData("{\"list\":[1,]}")]
    public void WrongShapesFailTheWholeParse(string body)
    {
        Assert.False(JsonRecordReader.TryParse<Record>(body, out var value, out var error));
        Assert.Null(value);
        Assert.StartsWith("JSON parse error", error);
    }

    /// <summary>A list of <paramref name="count"/> empty objects, padded with spaces to <paramref name="bytes"/>.</summary>
    private static byte[] EmptyObjects(int count, int bytes = 0)
    {
        // The text is ASCII, so padding by characters is padding by bytes. PadRight does nothing
        // when the body is already as long as asked, which is why the default of 0 adds no spaces.
        var body = "{\"data\":[" + string.Join(",", Enumerable.Repeat("{}", count)) + "]}";
        return System.Text.Encoding.UTF8.GetBytes(body.PadRight(bytes));
    }

    [Fact]
    public void Documents_over_the_caps_are_refused_with_one_error_and_those_at_them_parse()
    {
        Assert.True(JsonRecordReader.TryParse<Listing>(EmptyObjects((JsonRecordReader.MaxElements / 2) - 2), out var at, out _));
        Assert.Equal((JsonRecordReader.MaxElements / 2) - 2, at!.data.Length);
        // Padded to exactly MaxDocumentBytes, so the byte cap is inclusive; one byte more is
        // refused below.
        Assert.True(JsonRecordReader.TryParse<Listing>(EmptyObjects(3, JsonRecordReader.MaxDocumentBytes), out _, out _));

        Assert.False(JsonRecordReader.TryParse<Listing>(EmptyObjects(JsonRecordReader.MaxElements), out _, out var many));
        Assert.Equal($"JSON parse error: the document has more than {JsonRecordReader.MaxElements} values", many);
        Assert.False(JsonRecordReader.TryParse<Listing>(EmptyObjects(3, JsonRecordReader.MaxDocumentBytes + 1), out _, out var big));
        // The number is written out: 8388609 is 8 × 1024 × 1024 + 1, so changing MaxDocumentBytes
        // means changing this text too.
        Assert.StartsWith("JSON parse error: the document of 8388609 bytes is over the limit", big);
    }
}
