/*
 * Exercises the dev server's content paths over HTTP against a temporary content folder.
 * InitializeAsync writes a small stable version and a file beside the folder that must stay out of
 * reach, then starts the server on it. The tests fetch through the normal, fallback and damaged
 * paths, turn the content switch, and read the gateway's config for each profile. xUnit sets up a
 * new instance, and so a new folder and server, for each test case, so switching off or adding
 * files does not affect another one.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Tovu.Tools.DevServices;

namespace DevServices.Tests;

public sealed class ContentServerTests : IAsyncLifetime
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "tovu-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private DevServerFixture _f = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_content, "stable", "DefaultPackage"));
        await File.WriteAllTextAsync(Path.Combine(_content, "stable", "DefaultPackage", "DefaultPackage.version"), "1.0.0");
        // Each byte holds its own offset, so the bytes of a partial answer show which part of the
        // file was sent.
        await File.WriteAllBytesAsync(Path.Combine(_content, "stable", "DefaultPackage", "abc.bundle"), Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        // Lies next to the content folder, not in it. The folder's random name is part of the file
        // name, so test cases running side by side do not share it.
        await File.WriteAllTextAsync(Path.Combine(_content, "..", Path.GetFileName(_content) + "-secret.txt"), "secret");
        _f = await DevServerFixture.StartAsync(s => s.Content.Directory = _content);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its files are deleted. The secret file needs its own delete
        // because it is outside _content.
        await _f.DisposeAsync();
        Directory.Delete(_content, true);
        File.Delete(Path.Combine(_content, "..", Path.GetFileName(_content) + "-secret.txt"));
    }

    /// <summary>
    /// Sets the profile on the running server and builds the config by a direct call, without an
    /// HTTP request. The profile stays set afterwards.
    /// </summary>
    private JsonObject Config(EGatewayProfile profile)
    {
        _f.Server.Profile.Current = profile;
        return _f.Server.Gateway.BuildConfig();
    }

    [Theory]
    [InlineData("/content")]
    [InlineData("/content-fallback")]
    public async Task Host_and_fallback_paths_serve_the_content_folder(string path)
    {
        // The t value in the query must have no influence on which file is found.
        Assert.Equal("1.0.0", await _f.Http.GetStringAsync(path + "/stable/DefaultPackage/DefaultPackage.version?t=1766484000000"));
        var bundle = await _f.Http.GetByteArrayAsync(path + "/stable/DefaultPackage/abc.bundle");
        Assert.Equal(100, bundle.Length);
    }

    [Fact]
    public async Task A_range_request_gets_the_rest_of_a_file_for_a_resumed_download()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/content/stable/DefaultPackage/abc.bundle");
        // An open-ended range: from offset 40 to the end, which leaves 60 of the 100 bytes, with
        // the values 40 to 99.
        request.Headers.Range = new RangeHeaderValue(40, null);

        using var response = await _f.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        var rest = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(Enumerable.Range(40, 60).Select(i => (byte)i), rest);
    }

    /// <summary>
    /// The rows ask for a missing file, a folder, and paths that climb out with encoded characters:
    /// %2e is a dot and %2f a slash.
    /// </summary>
    [Theory]
    [InlineData("/content/stable/DefaultPackage/missing.bundle")]
    [InlineData("/content/stable/DefaultPackage")]
    [InlineData("/content/%2e%2e/secret.txt")]
    [InlineData("/content/..%2f..%2fsecret.txt")]
    public async Task Missing_files_folders_and_paths_outside_the_folder_are_not_found(string path)
    {
        // Attribute arguments must be constants, but the secret file's name is random, so its real
        // name is put in here. Rows without secret.txt pass through unchanged.
        using var response = await _f.Http.GetAsync(path.Replace("secret.txt", Path.GetFileName(_content) + "-secret.txt", StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Switched_off_the_content_server_answers_503_until_switched_on()
    {
        Assert.Equal("off", await (await _f.Http.PostAsync(DevServer.ContentSwitchPath + "/off", null)).Content.ReadAsStringAsync());

        // Off is checked on the fallback path and on again on the host path, since the one switch
        // governs both.
        using (var off = await _f.Http.GetAsync("/content-fallback/stable/DefaultPackage/DefaultPackage.version"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, off.StatusCode);
        }
        Assert.Equal("off", await _f.Http.GetStringAsync(DevServer.ContentSwitchPath));

        await _f.Http.PostAsync(DevServer.ContentSwitchPath + "/on", null);
        Assert.Equal("1.0.0", await _f.Http.GetStringAsync("/content/stable/DefaultPackage/DefaultPackage.version"));
        using var bad = await _f.Http.PostAsync(DevServer.ContentSwitchPath + "/maybe", null);
        // A word other than on or off is a bad request.
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task The_damaged_path_changes_one_bundle_of_the_newer_version_the_first_that_the_stable_version_lacks()
    {
        // InitializeAsync gave the stable version abc.bundle alone. Of the three bundles here
        // def.bundle and xyz.bundle are new, and def.bundle comes first, so it is the one to be
        // damaged.
        var next = Path.Combine(_content, "next", "DefaultPackage");
        Directory.CreateDirectory(next);
        var bytes = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        foreach (var name in new[] { "abc.bundle", "def.bundle", "xyz.bundle" })
        {
            await File.WriteAllBytesAsync(Path.Combine(next, name), bytes);
        }

        foreach (var (name, damaged) in new[] { ("abc.bundle", false), ("def.bundle", true), ("xyz.bundle", false) })
        {
            var served = await _f.Http.GetByteArrayAsync("/content-damaged/next/DefaultPackage/" + name);
            // Compared before the bytes because Zip stops at the shorter sequence and would hide a
            // cut-off file.
            Assert.Equal(bytes.Length, served.Length);
            // Counts the positions where the served byte differs from the original: exactly one in
            // the damaged bundle, none in the others.
            Assert.Equal(damaged ? 1 : 0, served.Zip(bytes).Count(p => p.First != p.Second));
            Assert.Equal(bytes, await _f.Http.GetByteArrayAsync("/content/next/DefaultPackage/" + name));
        }

        // A resumed download of the damaged bundle gets damaged bytes too.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/content-damaged/next/DefaultPackage/def.bundle");
        // HTTP ranges include both ends, so 10 to 29 is 20 bytes, the same as the C# slice 10..30.
        // The assertion holds only while the damaged byte lies within this stretch.
        request.Headers.Range = new RangeHeaderValue(10, 29);
        using var response = await _f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.NotEqual(bytes[10..30], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("1.0.0", await _f.Http.GetStringAsync("/content-damaged/stable/DefaultPackage/DefaultPackage.version"));
        var b = _f.Server.BaseAddress;
        // The part before ||| is the host and the part after it the fallback. Both are the damaged
        // path here, so a client cannot get good bytes by falling back.
        Assert.Equal($"{b}/content-damaged/next|||{b}/content-damaged/next", Config(EGatewayProfile.Damaged)["hot_fix"]!.GetValue<string>());
    }

    /// <summary>
    /// The profile decides both the version folder and the pop limit: Normal gives stable and 50,
    /// HotUpdate gives next and 0.
    /// </summary>
    [Theory]
    [InlineData(EGatewayProfile.Normal, "stable", 50)]
    [InlineData(EGatewayProfile.HotUpdate, "next", 0)]
    public void The_profiles_hand_out_host_and_fallback_content_servers(EGatewayProfile profile, string folder, int popLimit)
    {
        var config = Config(profile);

        var b = _f.Server.BaseAddress;
        Assert.Equal($"{b}/content/{folder}|||{b}/content-fallback/{folder}", config["hot_fix"]!.GetValue<string>());
        Assert.Equal(popLimit, config["hot_fix_pop_limit"]!.GetValue<int>());
        Assert.Equal("", config["force_update"]!.GetValue<string>());
    }

    /// <summary>
    /// The rows break one rule each: no leading slash, a trailing slash, two equal paths, a dot
    /// segment, and a path the damaged content already uses.
    /// </summary>
    [Theory]
    [InlineData("content", "/fallback")]
    [InlineData("/content/", "/fallback")]
    [InlineData("/same", "/same")]
    [InlineData("/content", "/a/../b")]
    [InlineData("/content", "/content-damaged")]
    public void Content_paths_must_be_distinct_absolute_paths(string host, string fallback)
    {
        // A fresh copy of the settings is changed and validated directly, so the server started
        // for this test plays no part.
        var settings = DevServerFixture.CommittedSettings();
        settings.Content.HostPath = host;
        settings.Content.FallbackPath = fallback;

        Assert.Throws<InvalidDataException>(settings.Validate);
    }
}
