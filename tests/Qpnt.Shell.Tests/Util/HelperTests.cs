/*
 * Pins the results of small helpers for hex text, dictionaries, lists, JSON and decimal text,
 * mostly at their edges: odd lengths, missing entries and positions out of range. The tests call
 * the helpers directly on plain values and start no engine. In the dictionary and list tests the
 * statements form a sequence: later expectations rest on what earlier calls left behind, so a
 * moved line can change the result.
 */
using System.Globalization;
using daFramework;

namespace Qpnt.Shell.Tests.Util;

public sealed class HelperTests
{
    [Theory]
    [InlineData("ab", false, "6162")]
    [InlineData("ab", true, "61,62")]
    [InlineData("a", true, "61,20")] // odd length: a space is appended
    [InlineData("\na", false, "a61")] // a byte below 16 is one digit
    [InlineData("中a", false, "e4b8ad61")]
    public void ToHex_writes_the_bytes_of_the_charset(string text, bool comma, string expected)
    {
        Assert.Equal(expected, Util_Hex.ToHex(text, "utf-8", comma));
    }

    [Theory]
    [InlineData("61, 62", new byte[] { 0x61, 0x62 })]
    [InlineData("6A\\ \n6b", new byte[] { 0x6a, 0x6b })]
    public void UnHex_reads_pairs_after_dropping_separators(string hex, byte[] expected)
    {
        // Commas, spaces, backslashes and line breaks drop out before the digits are paired, and
        // both letter cases are read: 6A and 6b give the bytes 0x6a and 0x6b.
        Assert.Equal(expected, Util_Hex.UnHex(hex, "utf-8"));
    }

    /// <summary>
    /// The odd length of 616 has a message of its own. The other two have an even length and fail
    /// on a character; +1 is there because a general number parser would take the sign.
    /// </summary>
    [Theory]
    [InlineData("616", "hex is not a valid number!")]
    [InlineData("6g", "hex is not a valid hex number!")]
    [InlineData("+1", "hex is not a valid hex number!")]
    public void UnHex_refuses_bad_text_naming_the_parameter(string hex, string message)
    {
        // Assert.Throws wants the exact type, so bad text must give a plain ArgumentException and
        // null the derived ArgumentNullException. The framework adds the parameter name to the
        // message, hence the comparison of its start only.
        var e = Assert.Throws<ArgumentException>(() => Util_Hex.UnHex(hex, null));
        Assert.Equal("hex", e.ParamName);
        Assert.StartsWith(message, e.Message);
        Assert.Throws<ArgumentNullException>(() => Util_Hex.UnHex(null!, null));
    }

    [Fact]
    public void Bytes_and_hex_round_trip_and_a_foreign_digit_is_refused()
    {
        Assert.Equal("0aff", Util_Hex.BytesToHex([0x0a, 0xff]));
        Assert.Equal(new byte[] { 0x0a, 0xff }, Util_Hex.HexToBytes("0aff"));
        // Unlike UnHex, HexToBytes accepts an odd length and drops the last digit: 0af gives the
        // single byte 0x0a.
        Assert.Equal(new byte[] { 0x0a }, Util_Hex.HexToBytes("0af"));
        Assert.Equal("", Util_Hex.BytesToHex(null));
        Assert.Contains("'z'", Assert.Throws<ArgumentException>(() => Util_Hex.HexToBytes("0z")).Message);
    }

    /// <summary>
    /// With four entries and a limit of 2, keys 1 and 2 go and 3 and 4 stay. A limit equal to the
    /// size removes nothing, and zero or less empties the dictionary.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 3, 4 })]
    [InlineData(4, new[] { 1, 2, 3, 4 })]
    [InlineData(0, new int[0])]
    [InlineData(-1, new int[0])]
    public void LimitCount_keeps_the_newest_entries(int count, int[] left)
    {
        var dict = new Dictionary<int, string> { [1] = "a", [2] = "b", [3] = "c", [4] = "d" };
        Util_Dict<int, string>.LimitCount(dict, count);
        Assert.Equal(left, dict.Keys);
    }

    [Fact]
    public void Dictionary_and_list_helpers_keep_their_small_rules()
    {
        var dict = new Dictionary<string, int>();
        // Three keys meet two values, so c gets no entry; the single Add then overwrites the 1
        // under a with 9.
        Util_Dict<string, int>.Add(dict, ["a", "b", "c"], [1, 2]);
        Util_Dict<string, int>.Add(dict, "a", 9);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 9, ["b"] = 2 }, dict);
        Assert.Equal(0, Util_Dict<string, int>.Get(dict, "z"));

        var multi = new MultiKeyDictionary<string, int, string>();
        // The order matters here: ContainsKey must leave the dictionary empty, while reading a
        // missing first key through the indexer adds an empty inner dictionary, which the count of
        // one then shows.
        Assert.False(multi.ContainsKey("x", 1));
        Assert.Empty(multi);
        Assert.Empty(multi["x"]);
        Assert.Single(multi);

        var list = new List<int> { 1, 2 };
        Assert.Equal(2, Util_Array<int>.Pop(list));
        Assert.Equal(1, Util_Array<int>.Pop(list));
        // Pop takes from the end, and on an emptied list returns the default value instead of
        // throwing.
        Assert.Equal(0, Util_Array<int>.Pop(list));
        // The sizes cut out the top left corner, so 3 and 6 are left behind; asking for two rows
        // of a one-row array is refused.
        var copy = Util_Array<int>.copyArray2([[1, 2, 3], [4, 5, 6]], 2, 2);
        Assert.Equal(new[] { new[] { 1, 2 }, new[] { 4, 5 } }, copy);
        Assert.Contains("1 rows", Assert.Throws<ArgumentException>(() => Util_Array<int>.copyArray2([[1]], 2, 1)).Message);
    }

    [Fact]
    public void List2_ignores_rows_out_of_range_except_for_removal()
    {
        var rows = new List2<int>();
        // Adding a null list still makes row 0, which the next calls fill. Row 3 does not exist,
        // so the 6 is dropped without an error.
        rows.add((List<int>?)null);
        rows.add(5, 0);
        rows.add(6, 3);
        rows.addRange([7, 8], 0);
        Assert.Equal(new[] { 5, 7, 8 }, rows.get(0));
        Assert.Null(rows.get(1));
        Assert.Equal(0, rows.get(0, 9));
        // Row 0 goes from 5, 7, 8 to 5, 8 by value, then to 8 by index.
        rows.remove(7, 0);
        rows.removeAt(0, 0);
        Assert.Equal(new[] { 8 }, rows.get(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => rows.removeAt(0, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => rows.removeAt(2));
        rows.removeAt(0);
        Assert.Equal(0, rows.Count);
    }

    [Fact]
    public void Util_Json_writes_a_compact_object_in_map_order()
    {
        var map = new Dictionary<string, string> { ["z"] = "1", ["a"] = "x\"y", ["n"] = null! };
        Assert.Equal("""{"z":"1","a":"x\"y","n":null}""", Util_Json.toJson(map));
        Assert.Equal(new[] { "z", "a", "n" }, Util_Json.DictToJson(map).Keys);
    }

    [Fact]
    public void daNumber_holds_its_text_and_adds_digit_by_digit()
    {
        Assert.Equal("0", new daNumber("").strNum);
        Assert.Equal("18", new daNumber("0").add_dict["99"]);
        // The sum lies beyond the range of long, and the carry has to run through every nine to
        // add a new leading digit.
        Assert.Equal("1000000000000000000000", (new daNumber("999999999999999999999") + new daNumber("1")).strNum);
        Assert.Equal("0", (new daNumber("-1") + new daNumber("1")).strNum);
        Assert.Null(-new daNumber("1"));
    }
}
