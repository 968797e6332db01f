/*
 * Exercises JsonData as a strict reader: values convert to text or integers without guessing, and
 * failures surface as JsonDataException. Parsing and taking values out are separate steps, so a
 * document can parse well and still fail later, when a key or value is read.
 */
namespace Quml.Engine.Tests;

public sealed class JsonDataTests
{
    [Fact]
    public void ReadsObjectsKeysTextFormsAndStrictIntegers()
    {
        var json = JsonData.Parse("""{"s": "文本", "n": 42, "f": 1.5, "big": 4294967296, "b": true, "z": null, "o": {"k": [1, 2]}}""");
        Assert.True(json.IsObject);
        // Keys come back in document order, since the comparison is between sequences.
        Assert.Equal(["s", "n", "f", "big", "b", "z", "o"], json.Keys);
        Assert.Equal("文本", json["s"].ToText());
        Assert.Equal("42", json["n"].ToText());
        Assert.Equal(42, json["n"].ToInt32());
        Assert.Equal(2, json["o"]["k"][1].ToInt32());
        Assert.Equal(JsonKind.Null, json["z"].Kind);
        Assert.False(json.ContainsKey("missing"));
    }

    /// <summary>
    /// 4294967296 is 2 to the power 32; cut down to its low 32 bits it would quietly become 0, so
    /// out of range has to be an error. The quoted "42" shows that text is not converted either.
    /// </summary>
    [Theory]
    [InlineData("""{"v": "42"}""")]
    [InlineData("""{"v": 1.5}""")]
    [InlineData("""{"v": 4294967296}""")]
    [InlineData("""{"v": true}""")]
    [InlineData("""{"v": null}""")]
    public void IntegerConversionFailsForAnyOtherKindOfValue(string text) =>
        Assert.Throws<JsonDataException>(() => JsonData.Parse(text)["v"].ToInt32());

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{'a': 1}")]
    [InlineData("{\"a\": 1,}")]
    public void BadTextFailsWithOneErrorType(string text) => Assert.Throws<JsonDataException>(() => JsonData.Parse(text));

    [Fact]
    public void NullHasNoTextAndMissingKeysFail()
    {
        var json = JsonData.Parse("""{"z": null}""");
        Assert.Throws<JsonDataException>(() => json["z"].ToText());
        Assert.Throws<JsonDataException>(() => json["nope"]);
        Assert.Throws<JsonDataException>(() => JsonData.Parse("[1]").Keys);
        Assert.False(JsonData.Parse("[1]").IsObject);
    }

    // Valid JSON, but the escapes name half of a UTF-16 pair: the text cannot be taken out, and that is the reader's
    // own error, like every other failure.
    [Theory]
    [InlineData("""{"env":"\uDE00"}""", "value")]
    [InlineData("""{"env":"a\uD800b"}""", "value")]
    [InlineData("""{"\uDE00":"x"}""", "keys")]
    public void ALoneSurrogateEscapeFailsWithTheReadersOwnError(string text, string read)
    {
        // Parsing stands outside the assertion, so an exception here fails the test: the error
        // must arise when the text is taken out.
        var json = JsonData.Parse(text);
        Assert.Throws<JsonDataException>(() => read switch
        {
            "value" => json["env"].ToText(),
            "keys" => string.Join(",", json.Keys),
            _ => json.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }
}
