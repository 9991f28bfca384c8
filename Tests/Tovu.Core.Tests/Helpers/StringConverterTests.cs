/*
 * Pins down how StringConverter turns text into single values, lists, lists of lists and
 * dictionaries. Tests set the throwing ConvertTo form beside the TryConvertTo form, which answers
 * false and hands back a default or null instead, while a repeated dictionary key raises from
 * both. By default '|' parts the items and ':' parts what is inside an item. The nested types give
 * the converter an enum, a struct with its own parse pair and a class with none. The second class
 * changes the current culture, so it joins the global-state collection and puts the old culture
 * back in a finally block.
 */
using System.Globalization;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

public sealed class StringConverterTests
{
    /// <summary>
    /// Red is 0 and so the default of the type. A result of Red for the text "Green" therefore
    /// shows that the text was not read.
    /// </summary>
    public enum EColor
    {
        Red = 0,
        Green = 1,
    }

    /// <summary>A game type with its own parse pair, as hotfix code might declare one.</summary>
    public readonly record struct GridPos(int X, int Y)
    {
        /// <summary>
        /// Raises FormatException both for a wrong number of pieces and, through int.Parse, for a
        /// piece that is no number.
        /// </summary>
        public static GridPos Parse(string text)
        {
            var parts = text.Split(',');
            return parts.Length == 2 ? new GridPos(int.Parse(parts[0]), int.Parse(parts[1])) : throw new FormatException("bad pos");
        }

        /// <summary>
        /// Must accept the same texts as Parse, since the converter's two forms are tested against
        /// this pair. On failure pos is (0, 0).
        /// </summary>
        public static bool TryParse(string text, out GridPos pos)
        {
            var parts = text.Split(',');
            if (parts.Length == 2 && int.TryParse(parts[0], out var x) && int.TryParse(parts[1], out var y))
            {
                pos = new GridPos(x, y);
                return true;
            }

            pos = default;
            return false;
        }
    }

    /// <summary>
    /// Being a class without Parse or TryParse, its default is null, which the tests can tell from
    /// a converted value.
    /// </summary>
    public sealed class NoParse;

    /// <summary>
    /// White space is tolerated around the words: " TRUE " passes, whatever its case.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("False", false)]
    public void Bool_accepts_digits_and_words(string text, bool expected)
    {
        Assert.Equal(expected, StringConverter.ConvertTo<bool>(text));
        Assert.True(StringConverter.TryConvertTo<bool>(text, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The digits have to match exactly: " 1" is refused although " TRUE " is accepted, and "2"
    /// does not count as true.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("")]
    [InlineData(" 1")]
    [InlineData("2")]
    public void Bool_rejects_other_texts(string text)
    {
        Assert.Throws<FormatException>(() => StringConverter.ConvertTo<bool>(text));
        Assert.False(StringConverter.TryConvertTo<bool>(text, out var value));
        Assert.False(value);
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -7 ", -7)]
    [InlineData("+3", 3)]
    public void Int_parses_decimal_text(string text, int expected)
    {
        Assert.Equal(expected, StringConverter.ConvertTo<int>(text));
        Assert.True(StringConverter.TryConvertTo<int>(text, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// 2147483648 is int.MaxValue + 1, so it fails by range and not by form. The Try form folds
    /// both kinds of failure into false and leaves 0.
    /// </summary>
    [Theory]
    [InlineData("1.5", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("x", typeof(FormatException))]
    [InlineData("2147483648", typeof(OverflowException))]
    public void Int_errors_are_raised_by_Convert_and_false_from_TryConvert(string text, Type error)
    {
        Assert.Throws(error, () => StringConverter.ConvertTo<int>(text));
        Assert.False(StringConverter.TryConvertTo<int>(text, out var value));
        Assert.Equal(0, value);
    }

    [Fact]
    public void Long_and_doubles_parse()
    {
        Assert.Equal(9_000_000_000L, StringConverter.ConvertTo<long>("9000000000"));
        Assert.Equal(1.5, StringConverter.ConvertTo<double>("1.5"));
        // The comma is read as a group separator and the dot as the decimal point.
        Assert.Equal(1234.5, StringConverter.ConvertTo<double>("1,234.5"));
        Assert.Equal(2e3, StringConverter.ConvertTo<double>("2e3"));
        Assert.Equal(0.1f, StringConverter.ConvertTo<float>("0.1"));
        // One more than long.MaxValue.
        Assert.Throws<OverflowException>(() => StringConverter.ConvertTo<long>("9223372036854775808"));
    }

    [Fact]
    public void Text_is_kept_unchanged()
    {
        Assert.Equal(" a b ", StringConverter.ConvertTo<string>(" a b "));
        // Empty text is a valid string value, whereas it is a format error for int and bool.
        Assert.True(StringConverter.TryConvertTo<string>("", out var value));
        Assert.Equal("", value);
    }

    [Fact]
    public void Enumerations_have_no_parse_of_their_own()
    {
        // No exception is raised here, so only the Try form tells a caller that nothing was
        // converted.
        Assert.Equal(EColor.Red, StringConverter.ConvertTo<EColor>("Green"));
        Assert.False(StringConverter.TryConvertTo<EColor>("Green", out var value));
        Assert.Equal(EColor.Red, value);
    }

    [Fact]
    public void Types_without_parse_give_default_or_false()
    {
        Assert.Null(StringConverter.ConvertTo<NoParse>("anything"));
        Assert.False(StringConverter.TryConvertTo<NoParse>("anything", out var value));
        Assert.Null(value);
    }

    [Fact]
    public void Own_parse_pair_of_a_game_type_is_used()
    {
        Assert.Equal(new GridPos(3, 4), StringConverter.ConvertTo<GridPos>("3,4"));
        Assert.Throws<FormatException>(() => StringConverter.ConvertTo<GridPos>("3"));
        // The text is cut at '|' first, so the comma inside "1,2" survives for GridPos.Parse to
        // split.
        Assert.Equal([new GridPos(1, 2), new GridPos(3, 4)], StringConverter.ConvertToList<GridPos>("1,2|3,4"));
        // "x" splits into one part, GridPos.TryParse answers false, and that one piece fails the
        // whole list.
        Assert.False(StringConverter.TryConvertToList<GridPos>("1,2|x", out _));
    }

    [Fact]
    public void Lists_split_keeping_empty_pieces()
    {
        Assert.Equal([1, 2, 3], StringConverter.ConvertToList<int>("1|2|3"));
        // Empty text means no items, not one empty item. An empty piece between separators is
        // kept, though, so "1||3" hands "" to the int parser and raises.
        Assert.Empty(StringConverter.ConvertToList<int>(""));
        Assert.Throws<FormatException>(() => StringConverter.ConvertToList<int>("1||3"));
        Assert.Equal(["a", "", "b"], StringConverter.ConvertToList<string>("a||b"));
        Assert.Equal([1, 2], StringConverter.ConvertToList<int>("1,2", ','));
    }

    [Fact]
    public void TryConvertToList_reports_failure_without_a_list()
    {
        Assert.True(StringConverter.TryConvertToList<int>("", out var empty));
        Assert.Empty(empty);
        Assert.False(StringConverter.TryConvertToList<int>("1|x", out var failed));
        Assert.Null(failed);
        Assert.True(StringConverter.TryConvertToList<int>("4|5", out var ok));
        Assert.Equal([4, 5], ok);
    }

    [Fact]
    public void Lists_of_lists()
    {
        Assert.Equal([[1, 2], [3]], StringConverter.ConvertToListList<int>("1:2|3"));
        // The trailing empty piece becomes an empty inner list, by the same rule that makes empty
        // text an empty list.
        Assert.Equal([[1, 2], []], StringConverter.ConvertToListList<int>("1:2|"));
        Assert.Empty(StringConverter.ConvertToListList<int>(""));

        Assert.True(StringConverter.TryConvertToListList<int>("1:2|", out var ok));
        Assert.Equal([[1, 2], []], ok);
        Assert.False(StringConverter.TryConvertToListList<int>("1:2|3:x", out var failed));
        Assert.Null(failed);
    }

    [Fact]
    public void Dictionaries_split_pairs_at_their_separators()
    {
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "b" }, StringConverter.ConvertToDict<int, string>("1:a|2:b"));
        // The throwing form ignores the third piece "x"; the Try form refuses the same text, as
        // the theory below shows.
        Assert.Equal(new Dictionary<int, string> { [1] = "a" }, StringConverter.ConvertToDict<int, string>("1:a:x"));
        Assert.Empty(StringConverter.ConvertToDict<int, string>(""));
        Assert.Throws<ArgumentException>(() => StringConverter.ConvertToDict<int, string>("1:a|1:b"));
        // "2" has no ':' and so yields a key piece only; reaching for the value piece is what
        // raises.
        Assert.Throws<IndexOutOfRangeException>(() => StringConverter.ConvertToDict<int, string>("1:a|2"));
        // With string keys the empty last piece is itself a valid key, so the failure comes from
        // the missing value and not from parsing the key.
        Assert.Throws<IndexOutOfRangeException>(() => StringConverter.ConvertToDict<string, string>("1:a|"));
        Assert.Equal(new Dictionary<string, int> { ["k"] = 5 }, StringConverter.ConvertToDict<string, int>("k=5", ';', '='));
    }

    [Theory]
    [InlineData("1:a|2")]
    [InlineData("1:a:x")]
    [InlineData("x:a")]
    [InlineData("1:a|")]
    public void TryConvertToDict_false_leaves_no_dictionary(string text)
    {
        Assert.False(StringConverter.TryConvertToDict<int, string>(text, out var dict));
        Assert.Null(dict);
    }

    [Fact]
    public void TryConvertToDict_still_raises_on_a_repeated_key()
    {
        Assert.True(StringConverter.TryConvertToDict<int, int>("1:2|3:4", out var dict));
        Assert.Equal(new Dictionary<int, int> { [1] = 2, [3] = 4 }, dict);
        Assert.True(StringConverter.TryConvertToDict<int, int>("", out var empty));
        Assert.Empty(empty);
        // The Try form covers texts that do not parse. A repeated key still raises, so callers
        // must be ready for ArgumentException here too.
        Assert.Throws<ArgumentException>(() => StringConverter.TryConvertToDict<int, string>("1:a|1:b", out _));
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class StringConverterCultureTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("tr-TR")]
    public void Numbers_read_the_same_under_any_current_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German format writes the decimal point as a comma and groups with a dot, so a parser
            // following the current culture would read "1.5" as 15.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);

            Assert.Equal(1.5, StringConverter.ConvertTo<double>("1.5"));
            Assert.Equal(1.5f, StringConverter.ConvertTo<float>("1.5"));
            Assert.True(StringConverter.TryConvertTo<double>("1,234.25", out var value));
            Assert.Equal(1234.25, value);
            Assert.Equal([0.5, 2.25], StringConverter.ConvertToList<double>("0.5|2.25"));
            Assert.True(StringConverter.ConvertTo<bool>("TRUE"));
        }
        finally
        {
            // Runs even when an assertion fails, so the changed culture does not outlive the test.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
