/*
 * Pins down the JSON tree by parsing text, reading nodes back and comparing the exact text that
 * ToString writes. Most tests send text through JSONNode.Parse and out again, so reader and writer
 * are checked against each other; others build a JSONObject, JSONNumber or JSONString in code
 * first. The tests share no state and can run in any order.
 */
using Quilmere.Json;

namespace Quilmere.Tests.Core;

public class JsonTreeTests
{
    [Fact]
    public void MembersKeepInsertionOrderAndAReplacedValueKeepsItsPlace()
    {
        // Assigning to an existing key leaves it between its neighbours, while removing z and
        // setting it again moves it to the end.
        var obj = new JSONObject { ["z"] = 1, ["a"] = 2, ["m"] = 3 };
        obj["a"] = "x";
        Assert.Equal("{\"z\":1,\"a\":\"x\",\"m\":3}", obj.ToString());
        Assert.True(obj.Remove("z"));
        obj["z"] = true;
        Assert.Equal("{\"a\":\"x\",\"m\":3,\"z\":true}", obj.ToString());
        var parsed = JSONNode.Parse("{\"b\":1,\"a\":2,\"c\":[3,{\"y\":null,\"x\":false}]}");
        Assert.Equal(new[] { "b", "a", "c" }, parsed.Members.Select(m => m.Key));
        Assert.Equal("{\"b\":1,\"a\":2,\"c\":[3,{\"y\":null,\"x\":false}]}", parsed.ToString());
    }

    [Theory]
    [InlineData("12", 12L, 12.0, false)]
    [InlineData("-9000000000", -9000000000L, -9000000000.0, false)]
    [InlineData("1.5", 0L, 1.5, true)]
    [InlineData("-0.25", 0L, -0.25, true)]
    [InlineData("1.0E-05", 0L, 1e-5, true)]
    public void NumbersCarryAnIntegerAndAFloatView(string text, long integer, double real, bool isFloat)
    {
        // A number written with a point gives 0 as its integer view, not the truncated value: 1.5
        // reads as 0, not 1. IsFloat tells that 0 from a real zero.
        var n = (JSONNumber)JSONNode.Parse(text);
        Assert.Equal(integer, n.AsLong);
        Assert.Equal(real, n.AsDouble, 10);
        Assert.Equal(isFloat, n.IsFloat);
    }

    /// <summary>
    /// The first text has an exponent but no point, the second exceeds the range of long (about
    /// 9.22E18). Both parse without an exception and yield a null node.
    /// </summary>
    [Theory]
    [InlineData("1E+07")]
    [InlineData("99999999999999999999")]
    public void ANumberThatIsNoIntegerAndHasNoPointReadsAsNull(string text) =>
        Assert.True(JSONNode.Parse(text).IsNull);

    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(-5f, "-5")]
    [InlineData(1e-5f, "1.0E-05")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(3.1415927f, "3.141593")]
    public void FloatsPrintWithSevenDigitsInAFormThatReadsBack(float value, string text)
    {
        // Exponent forms are written with a point, as in 1.0E-05, because the reader turns a
        // number such as 1E+07 into null.
        var n = new JSONNumber(value);
        Assert.Equal(text, n.ToString());
        var back = JSONNode.Parse(text);
        // The comparison is with the printed text, not with value: 12345678 prints as
        // 1.234568E+07, which reads back as 12345680.
        Assert.Equal((double)float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), back.AsDouble, 6);
    }

    [Fact]
    public void StringsAreKeptAsWritten()
    {
        var node = JSONNode.Parse("{\"k\":\"a\\\"b\\\\c\\u00e9\\n\"}")["k"]!;
        Assert.Equal("a\\\"b\\\\c\\u00e9\\n", node.Value);
        Assert.Equal("a\"b\\cé\n", node.Text);
        Assert.Equal("{\"k\":\"a\\\"b\\\\c\\u00e9\\n\"}", JSONNode.Parse("{\"k\":\"a\\\"b\\\\c\\u00e9\\n\"}").ToString());
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash\\")]
    [InlineData("\\u0041 stays text")]
    [InlineData("tab\tline\nend\r\u0001")]
    [InlineData("emoji 😀 and 𝄞")]
    [InlineData("lone \ud800 high")]
    [InlineData("")]
    public void EscapingRoundTripsEveryText(string text)
    {
        // The constructor takes plain text and escapes it, so a backslash followed by u0041 must
        // come back as those six characters and not as the letter A. A lone surrogate has to
        // survive too.
        var node = new JSONString(text);
        Assert.Equal(text, node.Text);
        var back = JSONNode.Parse(new JSONArray { [0] = node }.ToString())[0]!;
        Assert.Equal(text, back.Text);
        if (!text.Contains('"') && !text.Contains('\\') && text.All(c => c >= 0x20 && !char.IsSurrogate(c)))
            Assert.Equal(text, node.Value); // nothing to escape: written unchanged
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\" 1}")]
    [InlineData("[1,2")]
    [InlineData("\"open")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{\"a\":tru}")]
    [InlineData("@")]
    public void BrokenTextIsReportedNotHalfRead(string text)
    {
        // Parse throws where TryParse returns false with a null node and a message. Text after a
        // complete root value counts as an error as well.
        Assert.Throws<JSONParseException>(() => JSONNode.Parse(text));
        Assert.False(JSONNode.TryParse(text, out var node, out var error));
        Assert.Null(node);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void LenientAboutTrailingCommasAndWhitespace()
    {
        Assert.Equal("{\"a\":[1,2]}", JSONNode.Parse(" \n{ \"a\" : [ 1 , 2 , ] , }\t").ToString());
    }

    [Fact]
    public void HostileNestingIsRefusedWithoutExhaustingTheStack()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test run, so nesting
        // this deep has to end in an exception. 500 levels must still work, which sets a lower
        // bound for any depth limit.
        string deep = new string('[', 200_000) + new string(']', 200_000);
        Assert.Throws<JSONParseException>(() => JSONNode.Parse(deep));
        string ok = new string('[', 500) + new string(']', 500);
        Assert.Equal(ok, JSONNode.Parse(ok).ToString());
    }

    [Fact]
    public void IndentedFormForLogs()
    {
        var obj = new JSONObject { ["a"] = 1, ["b"] = new JSONArray { [0] = "x" } };
        // The argument is the number of spaces per level, and lines end in \n on every platform.
        Assert.Equal("{\n  \"a\": 1,\n  \"b\": [\n    \"x\"\n  ]\n}", obj.ToString(2));
        Assert.Equal(obj.ToString(), JSONNode.Parse(obj.ToString(2)).ToString());
    }
}
