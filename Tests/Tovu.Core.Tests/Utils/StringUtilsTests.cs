/*
 * Pins the exact results of the StringUtils helpers and the string conversion extensions, edge
 * cases included, so that a changed result shows up as a failed row or assertion. The first class
 * calls pure functions and shares no state between its tests. The second switches the current
 * culture, so it belongs to the collection that runs alone and restores the old value when it
 * ends.
 */
using System.Globalization;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

public sealed class StringUtilsTests
{
    /// <summary>
    /// Only the first letter of a word is raised and the rest keeps its case, so "HELLO_world"
    /// gives "HELLOWorld". Leading or repeated separators add nothing: "a  b__c" is three words,
    /// "ABC".
    /// </summary>
    [Theory]
    [InlineData("hello_world test", "HelloWorldTest")]
    [InlineData("HELLO_world", "HELLOWorld")]
    [InlineData("__x", "X")]
    [InlineData("", "")]
    [InlineData("a  b__c", "ABC")]
    [InlineData("already", "Already")]
    public void ToCamelCase_capitalises_each_word_and_drops_separators(string input, string expected)
    {
        Assert.Equal(expected, StringUtils.ToCamelCase(input));
    }

    /// <summary>
    /// One character from U+4E00 to U+9FA5, both ends included, is enough for true. The rows U+4DFF
    /// and U+9FA6 sit just outside each end, and kana lie outside the range as well.
    /// </summary>
    [Theory]
    [InlineData("hello", false)]
    [InlineData("ひらがなカタカナ", false)]
    [InlineData("abc中def", true)]
    [InlineData("\u4e00", true)]
    [InlineData("\u9fa5", true)]
    [InlineData("\u9fa6", false)]
    [InlineData("\u4dff", false)]
    public void HasChinese_is_true_only_for_the_unified_CJK_range(string input, bool expected)
    {
        Assert.Equal(expected, StringUtils.HasChinese(input));
    }

    [Fact]
    public void DictionaryToString_joins_pairs()
    {
        var dic = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };

        Assert.Equal("a,1;b,2", StringUtils.DictionaryToString(dic));
        Assert.Equal("a=1&b=2", StringUtils.DictionaryToString(dic, "&", "="));
        Assert.Equal("a,1;;b,2", StringUtils.DictionaryToString(dic, ";;"));
        Assert.Equal("", StringUtils.DictionaryToString(new Dictionary<string, int>()));
        // The type arguments are spelled out because a bare null gives the compiler nothing to
        // infer them from.
        Assert.Equal("", StringUtils.DictionaryToString<string, int>(null));
        Assert.Equal("k,", StringUtils.DictionaryToString(new Dictionary<string, string?> { ["k"] = null }));
        // A pair with an empty key and value still counts as the first pair, so the separator
        // follows it: "" then ";" then "ab". Code that decided on the separator by asking whether
        // the output is still empty would lose it.
        Assert.Equal(";ab", StringUtils.DictionaryToString(new Dictionary<string, string> { [""] = "", ["a"] = "b" }, ";", ""));
    }

    [Fact]
    public void EnumerableToString_joins_elements()
    {
        Assert.Equal("1,2,3", StringUtils.EnumerableToString([1, 2, 3]));
        Assert.Equal("", StringUtils.EnumerableToString(new List<int>()));
        Assert.Equal("", StringUtils.EnumerableToString<int>(null));
        // A null element becomes empty text but keeps its place, hence the two separators in a
        // row.
        Assert.Equal("a||c", StringUtils.EnumerableToString(["a", null, "c"], "|"));
    }

    [Fact]
    public void Utf8_round_trip_keeps_bom_and_replaces_invalid_bytes()
    {
        var bytes = StringUtils.StringToBytes("中a");
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD, 0x61 }, bytes);
        Assert.Equal("中a", bytes.AsString());
        Assert.Equal("中a", ((ReadOnlySpan<byte>)"中a".AsBytes()).AsString());

        // The byte order mark is decoded to U+FEFF and stays in the text instead of being
        // stripped.
        Assert.Equal("\uFEFFx", StringUtils.BytesToString(new byte[] { 0xEF, 0xBB, 0xBF, 0x78 }));
        // 0xFF cannot occur in UTF-8, so it becomes one replacement character, and decoding goes
        // on with 0x78, "x".
        Assert.Equal("\uFFFDx", StringUtils.BytesToString(new byte[] { 0xFF, 0x78 }));
        Assert.Empty(StringUtils.StringToBytes(""));
    }

    /// <summary>
    /// Each step multiplies the total by 100 and adds the next part: "1.2.3" goes 1, 102, 10203.
    /// Parts are not capped at two digits, so "1.100" is 100 + 100 = 200, the same as "2.0". The
    /// number of parts matters too, since "7" is 7 and not 70000.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("1.10.0", 11000)]
    [InlineData("0.0.1", 1)]
    [InlineData("1.100", 200)]
    [InlineData("2.0", 200)]
    [InlineData(" 3 . 4", 304)]
    [InlineData("7", 7)]
    public void VersionStringToInt_folds_the_parts_two_digits_each(string version, int expected)
    {
        Assert.Equal(expected, StringUtils.VersionStringToInt(version));
    }

    /// <summary>
    /// An empty part is refused wherever it stands: in the middle, at the end or as the whole text.
    /// </summary>
    [Theory]
    [InlineData("1..2")]
    [InlineData("")]
    [InlineData("1.x")]
    [InlineData("1.2.")]
    public void VersionStringToInt_rejects_bad_parts(string version)
    {
        Assert.Throws<FormatException>(() => StringUtils.VersionStringToInt(version));
    }

    [Fact]
    public void VersionStringToInt_wraps_around()
    {
        // 21474836 * 100 + 48 is 2147483648, one more than int.MaxValue, so the result wraps to
        // int.MinValue. The cast needs unchecked because the compiler rejects an overflowing
        // constant conversion.
        Assert.Equal(unchecked((int)(21474836L * 100 + 48)), StringUtils.VersionStringToInt("21474836.48"));
    }

    /// <summary>
    /// The slash itself goes to neither side, so "/root" and a bare file name both give an empty
    /// directory. A backslash is an ordinary character here.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b", "c.txt")]
    [InlineData("file.txt", "", "file.txt")]
    [InlineData("a/", "a", "")]
    [InlineData("/root", "", "root")]
    [InlineData(@"a\b", "", @"a\b")]
    public void SplitPathToDirAndName_splits_at_the_last_slash(string path, string dir, string name)
    {
        StringUtils.SplitPathToDirAndName(path, out var d, out var n);

        Assert.Equal((dir, name), (d, n));
    }

    [Fact]
    public void Reverse_reverses_code_units()
    {
        Assert.Equal("cba", StringUtils.Reverse("abc"));
        Assert.Equal("", StringUtils.Reverse(""));
        // The surrogate pair comes out swapped, because the reversal works on single chars and
        // does not keep pairs together.
        Assert.Equal("\uDE00\uD83D", StringUtils.Reverse("\uD83D\uDE00"));
    }

    /// <summary>
    /// The hash starts at 5381 and takes hash * 33 + char for each character: "abc" goes 177670,
    /// 5863208, 193485963.
    /// </summary>
    [Theory]
    [InlineData("", 5381)]
    [InlineData("abc", 193485963)]
    public void Hash_is_djb2(string input, int expected)
    {
        Assert.Equal(expected, StringUtils.Hash(input));
    }

    [Fact]
    public void Hash_is_never_negative()
    {
        // A thousand characters overflow 32 bits many times over, which is where a sign bit could
        // slip through.
        var longText = new string('z', 1000);
        Assert.InRange(StringUtils.Hash(longText), 0, int.MaxValue);
        Assert.All(Enumerable.Range(0, 200).Select(i => StringUtils.Hash("key" + i)), h => Assert.True(h >= 0));
    }

    [Fact]
    public void Conversion_extensions_raise_instead_of_defaulting()
    {
        Assert.Equal(12, "12".AsInt());
        Assert.Throws<FormatException>(() => "x".AsInt());
        Assert.Equal(1L << 40, "1099511627776".AsLong());
        Assert.True("1".AsBool());
        Assert.Throws<FormatException>(() => "yes".AsBool());
        Assert.Equal(0.1, "0.1".AsDouble());
        // The text is rounded to single precision, so widening it to double gives the value of
        // 0.1f and not the double 0.1.
        Assert.Equal((double)0.1f, "0.1".AsFloat());
        Assert.NotEqual(0.1, "0.1".AsFloat());
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class StringUtilsCultureTests
{
    [Fact]
    public void Joined_numbers_and_conversions_ignore_a_decimal_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the dot for grouping. Culture-bound code
            // would read "1.5" as 15 and write 0.5 as "0,5", which could not be told from the
            // joining comma.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

            Assert.Equal(1.5, "1.5".AsDouble());
            Assert.Equal("0.5,1.25", StringUtils.EnumerableToString([0.5, 1.25]));
            Assert.Equal("a,1.5", StringUtils.DictionaryToString(new Dictionary<string, double> { ["a"] = 1.5 }));
        }
        finally
        {
            // Runs even when an assertion throws, so later code on this thread does not inherit
            // the German culture.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
