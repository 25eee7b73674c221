using Sundrift.Platform.Json;

namespace Sundrift.Platform.Tests.Json;

public class JsonRecordReaderTests
{
    public class Inner
    {
        public string name = "";
    }

    public class Record
    {
        public int count;
        public bool on = true;
        public string text = "unset";
        public float ratio;
        public Inner inner = new();
        public string[] list = [];
    }

    [Fact]
    public void FillsByExactKeyIgnoresUnknownAndKeepsAbsentFieldsAsConstructed()
    {
        var r = JsonRecordReader.Parse<Record>("""{"count":3,"Count":9,"extra":{"deep":[1]},"inner":{"name":"n","x":1},"list":["a","b"],"ratio":1.5}""");
        Assert.Equal(3, r.count);
        Assert.True(r.on);
        Assert.Equal("unset", r.text);
        Assert.Equal("n", r.inner.name);
        Assert.Equal(["a", "b"], r.list);
        Assert.Equal(1.5f, r.ratio);
    }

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
    public void WrongShapesFailTheWholeParse(string body)
    {
        Assert.False(JsonRecordReader.TryParse<Record>(body, out var value, out var error));
        Assert.Null(value);
        Assert.StartsWith("JSON parse error", error);
    }
}
