/*
 * Checks how JsonValue parses JSON text, reads it back and writes it out again. The common thread
 * is that a value keeps what its source text said: member order, the spelling of numbers and the
 * difference between 1 and 1.0. The remaining tests fix which exception malformed text or a wrong
 * access gives.
 */
namespace Qpnt.Shell.Tests.Util;

public sealed class JsonValueTests
{
    [Fact]
    public void Members_keep_their_order_and_numbers_keep_their_text()
    {
        var v = JsonValue.Parse("""{"z":1,"a":1.0,"m":12345678901234567890123,"s":"文字","b":true,"n":null,"arr":[1,"x"]}""");
        Assert.Equal(new[] { "z", "a", "m", "s", "b", "n", "arr" }, v.Keys);
        Assert.True(v["z"].IsInt);
        Assert.True(v["a"].IsFraction);
        // The 23 digits do not fit a long, yet the text comes back whole because it is not passed
        // through a rounded number.
        Assert.False(v["m"].IsLong);
        Assert.Equal("12345678901234567890123", v["m"].ToString());
        Assert.Equal("文字", v["s"].ToString());
        Assert.Equal("true", v["b"].ToString());
        // A JSON null reads as empty text here, but ToJson below still writes it as null.
        Assert.Equal("", v["n"].ToString());
        Assert.Equal("x", v["arr"][1].GetString());
        // An integer index on an object picks the member by position: 1 is the second member, a.
        Assert.Equal(1.0, v[1].GetDouble());
        Assert.Equal("""{"z":1,"a":1.0,"m":12345678901234567890123,"s":"文字","b":true,"n":null,"arr":[1,"x"]}""", v.ToJson());
    }

    /// <summary>
    /// The two long numbers sit at the edge of int: -2147483648 is its minimum and fits, 2147483648
    /// is one above its maximum. 1e3 equals a whole number but counts as a fraction because of its
    /// exponent.
    /// </summary>
    [Theory]
    [InlineData("5", true, false, true)]
    [InlineData("-2147483648", true, false, true)]
    [InlineData("2147483648", true, false, false)]
    [InlineData("0.5", false, true, false)]
    [InlineData("1e3", false, true, false)]
    [InlineData("-0", true, false, true)]
    public void Integers_and_fractions_are_told_apart_by_their_text(string number, bool integer, bool fraction, bool fitsInt)
    {
        var v = JsonValue.Parse(number);
        Assert.Equal(integer, v.IsInteger);
        Assert.Equal(fraction, v.IsFraction);
        Assert.Equal(fitsInt, v.IsInt);
    }

    [Theory]
    [InlineData("{\"a\":1")]
    [InlineData("")]
    [InlineData("[1,]")]
    [InlineData("\"\\ud800\"")] // lone surrogate escapes: a high one alone, a low one as a name, one mid-text
    [InlineData("{\"\\udc00\":1}")]
    [InlineData("[\"a\\ud83db\"]")]
    public void Bad_text_is_refused(string text)
    {
        // ThrowsAny also accepts subclasses of JsonException, which the library's reader throws
        // for malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonValue.Parse(text));
    }

    [Fact]
    public void Reading_what_is_not_there_names_it()
    {
        var v = JsonValue.Parse("""{"a":[1]}""");
        Assert.Contains("'b'", Assert.Throws<KeyNotFoundException>(() => v["b"]).Message);
        // Asking an array for a name is a wrong kind of access, so it differs from a missing name
        // (above) and from an index past the end (below).
        Assert.Contains("array", Assert.Throws<InvalidOperationException>(() => v["a"]["x"]).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => v["a"][1]);
        Assert.Contains("not a number", Assert.Throws<InvalidOperationException>(() => v["a"].GetInt()).Message);
        Assert.False(v.TryGetValue("b", out _));
    }

    [Fact]
    public void A_repeated_member_keeps_its_first_place_and_its_last_value()
    {
        var v = JsonValue.Parse("""{"a":1,"b":2,"a":3}""");
        Assert.Equal(new[] { "a", "b" }, v.Keys);
        Assert.Equal(3, v["a"].GetInt());
    }
}
