/*
 * Checks the life of a signing key folder: creating it, rotating a role's key, renewing pointers
 * and renewing a root close to expiry. A test sets the folder up through the tool or KeysFolder,
 * performs the step in question, then reads the result back from disk. Creation has to come first,
 * since rotation, building and renewal work on the keys and root it leaves. Several tests delete
 * .pem files to play a machine that lacks a role's key.
 */
using PackageSystem;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.Cli.Tests;

/// <summary><c>tovu keys</c> and <c>tovu content timestamp</c>: the keys of the three roles, their rotation and renewing pointers.</summary>
public sealed class KeysCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no test sees keys that
    /// another one made.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The tool's --keys option and KeysFolder.At both get this path, so the assertions read
    /// exactly what the command wrote.
    /// </summary>
    private string Keys => _folder.Combine("keys");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Init_makes_a_key_per_role_at_the_threshold_show_lists_them_and_a_second_init_is_refused()
    {
        // The order matters: show needs the folder that the first init makes, and the second init
        // is refused only because a root exists by then.
        var init = await CliRun.RunAsync("keys", "init", "--keys", Keys, "--threshold", "2");
        var show = await CliRun.RunAsync("keys", "show", "--keys", Keys);
        var again = await CliRun.RunAsync("keys", "init", "--keys", Keys);

        // Asserted as a condition with the error text as message, so a failure prints what the
        // tool complained about and not just a number.
        Assert.True(init.ExitCode == 0, init.Error);
        var folder = KeysFolder.At(Keys);
        Assert.Contains(folder.RootKeyText(), init.Output);
        // Read after the refused second init, so a single root also shows that it added none.
        var root = Assert.Single(folder.Roots());
        Assert.Equal((2, 2, 2), (root.Root.Threshold, root.Release.Threshold, root.Timestamp.Threshold));
        Assert.Equal(0, show.ExitCode);
        foreach (var key in root.Keys)
        {
            Assert.Contains(key.Id, show.Output);
        }

        Assert.Contains(Signing.UtcTime.Write(root.Expires), show.Output);
        // Three roles with two keys each, as the threshold of 2 asks, give 6 files.
        Assert.Equal(6, Directory.GetFiles(Keys, "*.pem").Length);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("holds a root chain already", Assert.Single(again.ErrorLines));
    }

    [Theory]
    [InlineData("release")]
    [InlineData("timestamp")]
    [InlineData("root")]
    public async Task Rotate_replaces_the_roles_key_in_the_next_root_signed_by_the_old_and_new_root_keys(string role)
    {
        // A threshold of 1 gives each role one key, so Single holds below and the rotation needs
        // no --revoke.
        KeysFolder.At(Keys).Init(1, TimeProvider.System);
        var before = KeysFolder.At(Keys).NewestRoot();
        var old = before.RoleOf(role).Keys.Single().Id;

        var rotate = await CliRun.RunAsync("keys", "rotate", role, "--keys", Keys);

        Assert.True(rotate.ExitCode == 0, rotate.Error);
        // A new KeysFolder reads the chain as the command left it. Index 0 is the root from Init
        // and index 1 the one the rotation added.
        var roots = KeysFolder.At(Keys).Roots();
        Assert.Equal(2, roots.Count);
        var fresh = roots[1].RoleOf(role).Keys.Single().Id;
        Assert.NotEqual(old, fresh);
        Assert.Contains(fresh, rotate.Output);
        // Null means the old root has no objection to the new one as its successor.
        Assert.Null(roots[0].CheckSuccessor(roots[1]));
        // Key files are named by role and the first 16 characters of the key's id. The old key's
        // file must be gone and the new one present under its role.
        Assert.Empty(Directory.GetFiles(Keys, "*-" + old[..16] + ".pem"));
        Assert.Single(Directory.GetFiles(Keys, role + "-" + fresh[..16] + ".pem"));
    }

    [Fact]
    public async Task Rotating_a_role_of_several_keys_needs_the_key_named_and_keeps_the_threshold()
    {
        // A threshold of 2 gives the release role two keys, so a rotation that names none cannot
        // tell which to replace.
        KeysFolder.At(Keys).Init(2, TimeProvider.System);
        var keys = KeysFolder.At(Keys).NewestRoot().Release.Keys;

        var unnamed = await CliRun.RunAsync("keys", "rotate", "release", "--keys", Keys);
        // The key is named by the first 12 characters of its id, so --revoke accepts a shortened
        // id. This run starts from the folder the refused one left.
        var named = await CliRun.RunAsync("keys", "rotate", "release", "--keys", Keys, "--revoke", keys[1].Id[..12]);

        Assert.Equal(1, unnamed.ExitCode);
        Assert.Contains("name the one to replace with --revoke", Assert.Single(unnamed.ErrorLines));
        Assert.True(named.ExitCode == 0, named.Error);
        var release = KeysFolder.At(Keys).NewestRoot().Release;
        Assert.Equal(2, release.Threshold);
        Assert.Contains(release.Keys, k => k.Id == keys[0].Id);
        Assert.DoesNotContain(release.Keys, k => k.Id == keys[1].Id);
    }

    [Fact]
    public async Task A_rotation_the_folder_cannot_sign_fails_with_one_line_and_leaves_the_folder_as_it_was()
    {
        KeysFolder.At(Keys).Init(1, TimeProvider.System);
        // The root key is kept offline: this folder cannot sign the next root.
        foreach (var key in Directory.GetFiles(Keys, "root-*.pem"))
        {
            File.Delete(key);
        }

        // File names are sorted because the file system promises no order. Comparing them
        // afterwards would reveal a new release key left behind by a rotation that then failed to
        // sign.
        var before = Directory.GetFiles(Keys, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();

        var rotate = await CliRun.RunAsync("keys", "rotate", "release", "--keys", Keys);

        Assert.Equal(1, rotate.ExitCode);
        Assert.Contains("cannot be signed", Assert.Single(rotate.ErrorLines));
        Assert.Equal(before, Directory.GetFiles(Keys, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList());
        Assert.Single(KeysFolder.At(Keys).Roots());
    }

    [Fact]
    public async Task Timestamp_renews_the_pointers_of_built_content_with_the_timestamp_key_alone()
    {
        var folder = KeysFolder.At(Keys);
        folder.Init(1, TimeProvider.System);
        _folder.Write("project/Assets/GameRes/Config/Hello.txt", "hello");
        var output = _folder.Combine("content");
        PackageBuildResult built;
        using (var keys = folder.OpenForBuild())
        {
            // The signer's clock stands 30 days in the past, so the pointer this build writes has
            // run out by the time the command renews it.
            var options = new PackageBuildOptions
            {
                PackageName = "DefaultPackage",
                PackageVersion = "1.0.0",
                AssetRoot = _folder.Combine("project"),
                OutputDirectory = Path.Combine(output, "stable"),
                ReleaseSigner = new SignatureStore(keys, folder.SignatureStorePath, new FixedClock(DateTimeOffset.UtcNow.AddDays(-30))),
            };
            options.CollectPaths.Add("Assets/GameRes");
            built = PackageBuildPipeline.Build(options);
        }

        // The machine that renews pointers holds the timestamp key only.
        foreach (var key in Directory.GetFiles(Keys, "*.pem").Where(f => !Path.GetFileName(f).StartsWith("timestamp-", StringComparison.Ordinal)))
        {
            File.Delete(key);
        }

        var run = await CliRun.RunAsync("content", "timestamp", "--out", output, "--keys", Keys, "--days", "3");

        Assert.True(run.ExitCode == 0, run.Error);
        var pointer = PackagePointer.Parse(File.ReadAllBytes(Path.Combine(output, "stable", "DefaultPackage", "DefaultPackage.pointer")));
        Assert.InRange(pointer.Signed, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1));
        // The lifetime counts from the moment of signing, so --days 3 gives exactly three days,
        // whatever the time of the run.
        Assert.Equal(pointer.Signed.AddDays(3), pointer.Expires);
        // The renewed pointer still matches the release bytes of the earlier build, so only the
        // pointer was signed again and the release was left alone.
        Assert.Null(pointer.CheckRelease(built.Release!.ToBytes()));
        Assert.Null(folder.NewestRoot().Timestamp.Check(pointer.Payload, pointer.Signatures));
        // Confirms the starting point: the build's own pointer had expired, so the valid one read
        // above comes from the command.
        Assert.True(built.Pointer!.IsExpired(DateTimeOffset.UtcNow));
        Assert.Contains("1.0.0", run.Output);
    }

    [Fact]
    public async Task Timestamp_without_built_content_or_without_the_timestamp_key_fails_in_one_line()
    {
        KeysFolder.At(Keys).Init(1, TimeProvider.System);
        var empty = await CliRun.RunAsync("content", "timestamp", "--out", _folder.Combine("nothing"), "--keys", Keys);
        foreach (var key in Directory.GetFiles(Keys, "timestamp-*.pem"))
        {
            File.Delete(key);
        }

        // The output folder is as absent as in the first run, yet the missing key is what gets
        // reported, so the key is checked before the content.
        var keyless = await CliRun.RunAsync("content", "timestamp", "--out", _folder.Combine("nothing"), "--keys", Keys);

        Assert.Equal((1, 1), (empty.ExitCode, keyless.ExitCode));
        Assert.Contains("no signed content under", Assert.Single(empty.ErrorLines));
        Assert.Contains("The timestamp role needs 1 signatures", Assert.Single(keyless.ErrorLines));
    }

    [Fact]
    public void A_build_renews_a_root_that_is_about_to_expire_when_it_holds_the_root_keys_and_warns_when_it_does_not()
    {
        var start = new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);
        var folder = KeysFolder.At(Keys);
        folder.Init(1, new FixedClock(start));

        // At day 300 renewal is not due, which yields neither a root nor a warning. At day 340 it
        // is, and the new root lasts until day 340 + 365 = 705.
        var early = folder.RenewRootIfDue(new FixedClock(start.AddDays(300)), out var none);
        var due = folder.RenewRootIfDue(new FixedClock(start.AddDays(340)), out _);
        // Deleted only after the renewal above, which needs this key to sign. Day 680 is 25 days
        // before the renewed root expires, so renewal is due again but cannot be signed.
        File.Delete(Directory.GetFiles(Keys, "root-*.pem").Single());
        var keyless = folder.RenewRootIfDue(new FixedClock(start.AddDays(340 + 340)), out var warning);

        Assert.Null(early);
        Assert.Null(none);
        Assert.Equal((2L, start.AddDays(340 + 365)), (due!.Version, due.Expires));
        // Renewal moves the version and expiry on but keeps the release key, unlike a rotation.
        Assert.Equal(folder.Roots()[0].Release.Keys.Single().Id, due.Release.Keys.Single().Id);
        Assert.Equal(2, folder.Roots().Count);
        Assert.Null(keyless);
        Assert.Contains("could not be renewed here", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns one fixed moment, so a test can step through months by passing a new instance for
    /// each date.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
