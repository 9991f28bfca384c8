/*
 * Checks which language a new Globalizer takes as current and how that choice holds when the
 * language table is replaced. A HostFixture supplies the device language and optionally a channel
 * and a stored choice; CreateGlobalizer then picks, and the tests read the result from
 * CurLanguage, GetCurLanguageId and the lines in f.Console. On the fixture's usual channel a
 * stored choice goes before the device language, and the table's default catches what neither can
 * settle. Later tests load a small table into an existing globalizer and call SetLanguage on it.
 * Globalizer.Instance is static, so the class belongs to a collection, whose tests xUnit runs one
 * after another.
 */
namespace Tovu.Client.Plugins.Globalization.Tests;

[Collection(GlobalizationCollection.Name)]
public sealed class LanguageSelectionTests
{
    /// <summary>
    /// The texts are lower case here. For Chinese the script part decides and not the region:
    /// "zh-hant-tw" is traditional, while "zh-tw" is Chinese. Korean needs its region, so "ko-kr"
    /// matches and a bare "ko" takes the fallback, as does the empty text.
    /// </summary>
    [Theory]
    [InlineData("en", ELanguageId.English)]
    [InlineData("en-gb", ELanguageId.English)]
    [InlineData("zh", ELanguageId.Chinese)]
    [InlineData("zh-hans-cn", ELanguageId.Chinese)]
    [InlineData("zh-hant-tw", ELanguageId.TraditionalChinese)]
    [InlineData("zh-tw", ELanguageId.Chinese)]
    [InlineData("zh-cn", ELanguageId.Chinese)]
    [InlineData("ko-kr", ELanguageId.Korean)]
    [InlineData("ko", ELanguageId.Max)]
    [InlineData("id-id", ELanguageId.Indonesian)]
    [InlineData("ja-jp", ELanguageId.Japanese)]
    [InlineData("es-mx", ELanguageId.Spanish)]
    [InlineData("pt-pt", ELanguageId.Portuguese)]
    [InlineData("pt-br", ELanguageId.Brazial)]
    [InlineData("th-th", ELanguageId.Thailand)]
    [InlineData("de-at", ELanguageId.German)]
    [InlineData("fr-ca", ELanguageId.France)]
    [InlineData("it-it", ELanguageId.Italy)]
    [InlineData("tr-tr", ELanguageId.Turkish)]
    [InlineData("he-il", ELanguageId.Max)]
    [InlineData("", ELanguageId.Max)]
    public void System_language_texts_map_to_languages(string language, ELanguageId expected)
    {
        // Max stands for "the fallback was taken".
        Assert.Equal(expected, Globalizer.FromSystemLanguage(language, ELanguageId.Max));
    }

    /// <summary>
    /// Two roads end at English here: "ko" has no mapping at all, and "he-IL" names a language the
    /// globalizer cannot offer.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant-TW", ELanguageId.TraditionalChinese, "Tw")]
    [InlineData("zh-Hans-CN", ELanguageId.Chinese, "Cn")]
    [InlineData("en-US", ELanguageId.English, "En")]
    [InlineData("pt-BR", ELanguageId.Brazial, "Br")]
    [InlineData("ko", ELanguageId.English, "En")]
    [InlineData("tr-TR", ELanguageId.Turkish, "Tr")]
    [InlineData("id-ID", ELanguageId.Indonesian, "Id")]
    [InlineData("he-IL", ELanguageId.English, "En")]
    public void An_international_build_follows_the_device_language_within_the_table(string device, ELanguageId expected, string suffix)
    {
        using var f = new HostFixture(device);

        var globalizer = f.CreateGlobalizer();

        Assert.Equal(expected, globalizer.CurLanguage!.LanguageId);
        Assert.Equal(suffix, globalizer.GetCurLanguageSuffix());
        Assert.Contains("System language: " + device.ToLowerInvariant(), f.Console);
        // Creating a globalizer also makes it the shared instance that other code reads.
        Assert.Same(globalizer, Globalizer.Instance);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("ja-JP")]
    [InlineData(null)]
    public void A_domestic_build_shows_simplified_chinese_whatever_the_device_says(string? device)
    {
        // The channel is what makes this build domestic. The missing "System language" line at the
        // end shows that the device text is not even evaluated, so a null device is fine too.
        using var f = new HostFixture(device, channel: "test");

        var globalizer = f.CreateGlobalizer();

        Assert.Equal(ELanguageId.Chinese, globalizer.CurLanguage!.LanguageId);
        Assert.Equal("正在检查版本...", globalizer.GetBuildinGlobalizationText(BuildinTextId.CheckVersion));
        Assert.DoesNotContain(f.Console, line => line.StartsWith("System language", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_choice_wins_over_the_device_language()
    {
        // The device says English, so traditional Chinese can come from the stored number alone.
        using var f = new HostFixture("en-US", storedLanguage: (int)ELanguageId.TraditionalChinese);

        var globalizer = f.CreateGlobalizer();

        Assert.Equal(ELanguageId.TraditionalChinese, globalizer.GetCurLanguageId());
        Assert.Equal("網路異常，請檢查網路後重試。", globalizer.GetBuildinGlobalizationText(BuildinTextId.NetworkError));
        Assert.Contains("Set language: TraditionalChinese", f.Console);
    }

    /// <summary>
    /// 16 is the lowest refused number. The key is removed from the preferences, so the bad value
    /// cannot come back at the next start, and "zh-Hant-HK" then gives traditional Chinese.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(40)]
    public void A_stored_choice_of_16_or_more_is_deleted_and_the_device_decides(int stored)
    {
        using var f = new HostFixture("zh-Hant-HK", storedLanguage: stored);

        var globalizer = f.CreateGlobalizer();

        Assert.False(f.Host.Preferences.HasKey(Globalizer.LanguagePrefsKey));
        Assert.Equal(ELanguageId.TraditionalChinese, globalizer.CurLanguage!.LanguageId);
    }

    [Fact]
    public void A_stored_language_outside_the_table_falls_to_the_default()
    {
        // Hebrew's number passes the range check but has no row in the table. English would also
        // follow from the device, so the "Set language: Hebrew" line is what proves that the
        // stored value was used.
        using var f = new HostFixture("en-US", storedLanguage: (int)ELanguageId.Hebrew);

        var globalizer = f.CreateGlobalizer();

        Assert.Equal(ELanguageId.English, globalizer.CurLanguage!.LanguageId);
        Assert.Contains("Set language: Hebrew", f.Console);
    }

    /// <summary>
    /// Three rows whose ids are English, Chinese and traditional Chinese. English is the one
    /// default, traditional Chinese is present but not ready, and Korean is absent; the tests below
    /// depend on each of these.
    /// </summary>
    private const string SmallTable = "Id,Suffix,Desc,Default,Ready\n1,En,English,1,1\n2,Cn,简体中文,0,1\n3,Tw,繁體中文,0,0\n";

    [Fact]
    public void A_language_that_is_not_ready_is_current_but_its_id_answers_the_default()
    {
        using var f = new HostFixture("en-US");
        var globalizer = f.CreateGlobalizer();
        globalizer.LoadSupportLanguages(SmallTable);

        globalizer.SetLanguage(ELanguageId.TraditionalChinese);

        Assert.Equal(ELanguageId.TraditionalChinese, globalizer.CurLanguage!.LanguageId);
        // CurLanguage gives the row as chosen, while GetCurLanguageId answers with the default as
        // long as that row is not ready.
        Assert.Equal(ELanguageId.English, globalizer.GetCurLanguageId());
    }

    [Fact]
    public void Set_language_keeps_a_ready_current_language_when_the_wanted_one_is_missing()
    {
        using var f = new HostFixture("en-US");
        var globalizer = f.CreateGlobalizer();
        globalizer.LoadSupportLanguages(SmallTable);
        globalizer.SetLanguage(ELanguageId.Chinese);

        // Korean has no row, and the current Chinese is ready, so it stays.
        globalizer.SetLanguage(ELanguageId.Korean);
        Assert.Equal(ELanguageId.Chinese, globalizer.CurLanguage!.LanguageId);

        // Traditional Chinese becomes current although it is not ready. The missing 77 then finds
        // no ready language to keep, and the default takes over. The log shows the bare number
        // because the enum has no name for it.
        globalizer.SetLanguage(ELanguageId.TraditionalChinese);
        globalizer.SetLanguage((ELanguageId)77);
        Assert.Equal(ELanguageId.English, globalizer.CurLanguage!.LanguageId);
        Assert.Contains("Set language: 77", f.Console);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Id,Suffix,Desc,Default,Ready\n")]
    public void An_empty_language_table_gives_english_only_not_ready(string csv)
    {
        using var f = new HostFixture("en-US");
        var globalizer = f.CreateGlobalizer();

        globalizer.LoadSupportLanguages(csv);

        // Without data rows a built-in English entry stands in, marked as default but not ready.
        var english = Assert.Single(globalizer.SupportLanguageList);
        Assert.Equal((ELanguageId.English, "En", "English", true, false),
            (english.LanguageId, english.Suffix, english.Desc, english.Default, english.IsReady));
    }

    [Fact]
    public void Default_language_is_the_first_marked_default_else_the_first()
    {
        using var f = new HostFixture("en-US");
        var globalizer = f.CreateGlobalizer();

        // No row is marked as default, so the first row wins, even though its id is the higher
        // one.
        globalizer.LoadSupportLanguages("Id,Suffix,Desc,Default,Ready\n2,Cn,简体中文,0,1\n1,En,English,0,1\n");
        Assert.Equal(ELanguageId.Chinese, globalizer.GetDefaultLanguage().LanguageId);

        // Two rows are marked, English and traditional Chinese; the earlier of them wins over the
        // unmarked first row.
        globalizer.LoadSupportLanguages("Id,Suffix,Desc,Default,Ready\n2,Cn,简体中文,0,1\n1,En,English,1,1\n3,Tw,繁體中文,1,1\n");
        Assert.Equal(ELanguageId.English, globalizer.GetDefaultLanguage().LanguageId);
    }
}
