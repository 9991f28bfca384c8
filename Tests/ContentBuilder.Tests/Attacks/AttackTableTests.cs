/*
 * Runs a table of tampering, staleness and key-change scenarios against a small signed package.
 * The theory passes a row's text to a single test method, whose switch picks the scenario, and
 * each run gets its own SignedContent with a fresh folder, keys, mirrors and clock. A typical
 * scenario builds a release, starts the client, changes files or the clock, then calls UpdateAsync
 * and checks the outcome through Refused or the installed version. Builds and client share one
 * clock, so whether it is advanced before or after a build decides what counts as expired.
 * StartClientAsync disposes the previous client, so c.Client must be read again after it.
 */
using System.Net;
using System.Security.Cryptography;
using CodeRuntime;
using GameHost;
using PackageSystem;
using Signing;
using Tovu.Tools.AssemblyBuilder;
using Tovu.Tools.DevServices;

namespace Tovu.Tools.ContentBuilder.Tests.Attacks;

/// <summary>
/// What a hostile or stale content server, a careless key holder and a tampered device can try against signed content,
/// one row each, against loopback mirrors of our own and a client on a clock of the test's.
/// </summary>
public sealed class AttackTableTests
{
    /// <summary>
    /// Location of the asset that SignedContent first writes as "items v1"; the scenarios load it
    /// to see which release's content arrived.
    /// </summary>
    private const string Items = "Assets/GameRes/Config/Items.txt";

    /// <summary>
    /// Each string is both the argument shown by the test runner and the switch label below, so the
    /// two texts must match exactly. A row without a case ends in default and fails; a case without
    /// a row is not run.
    /// </summary>
    public static TheoryData<string> Attacks() =>
    [
        "a pointer past its expiry",
        "an expired root behind a fresh pointer",
        "a stale mirror in front of a fresh one",
        "a pointer and a release that disagree",
        "a rotated release key",
        "a rotated root",
        "a threshold of two with one signature",
        "a damaged floor record followed by an older release",
        "a studio rollback",
        "a keys folder inside --out",
        "the dev services asked for a .pem, a dot-file and the signature store",
        "a mislabeled assembly",
        "a same-size edit of a built-in bundle",
        "a cached root, release and manifest changed on the device",
    ];

    /// <summary>
    /// Each run handles one row from start to finish. Scenarios share nothing on disk, because
    /// CreateAsync puts a new GUID in the folder name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task An_attack_is_refused_or_a_legitimate_change_goes_through(string attack)
    {
        // The threshold goes into the keys folder while SignedContent is constructed, before
        // anything is built, so it has to be chosen here. Two is needed where one signature must
        // fall short; elsewhere one is enough. The await using stops the client and both servers
        // even when an assertion throws.
        await using var c = await SignedContent.CreateAsync(attack == "a threshold of two with one signature" ? 2 : 1);
        switch (attack)
        {
            case "a pointer past its expiry":
            {
                c.Build("1", c.FolderA);
                await c.StartClientAsync();
                // The pointer is signed at day 0 and expires at day 14, so day 15 is one day too
                // late. Advancing before the build would sign a fresh pointer and the update would
                // have no reason to fail.
                c.Clock.Advance(TimeSpan.FromDays(15));

                var update = await c.UpdateAsync();

                Refused(update, EDownloadErrorKind.Stale, "the pointer expired at 2026-03-15T12:00:00Z (device time 2026-03-16T12:00:00Z)");
                // An empty version means nothing became active: this client started with a
                // built-in root but no built-in content.
                Assert.Equal(string.Empty, c.Client!.CurrentVersion);
                break;
            }

            case "an expired root behind a fresh pointer":
            {
                // A year and more later the studio still renews its pointers, but nobody renewed the root.
                c.Clock.Advance(TimeSpan.FromDays(366));
                // Built after the clock moved, so pointer and release are signed at day 366. The
                // root dates from day 0, when the keys folder was initialised, and ends after 365
                // days, so it is the document that is out of date.
                c.Build("1", c.FolderA);
                await c.StartClientAsync();

                Refused(await c.UpdateAsync(), EDownloadErrorKind.Stale, "the newest trusted root (1) expired at 2027-03-01T12:00:00Z");
                Assert.Equal(string.Empty, c.Client!.CurrentVersion);
                break;
            }

            case "a stale mirror in front of a fresh one":
            {
                // Mirror A stopped syncing weeks ago: its pointer has expired. Mirror B has the current release.
                c.Build("1", c.FolderA);
                // The clock moves between the two builds: mirror A's pointer is from day 0 and
                // ended at day 14, mirror B's is from day 20. Advancing before the first build
                // would leave both fresh and the row would prove nothing.
                c.Clock.Advance(TimeSpan.FromDays(20));
                c.WriteAsset("Config/Items.txt", "items v2");
                c.Build("2", c.FolderB);
                await c.StartClientAsync();

                // Mirror A is the default server and B the fallback, so success means that an
                // expired answer from the first does not end the request.
                var update = await c.UpdateAsync();

                Assert.True(update.Succeeded, update.Error);
                Assert.Equal("2", c.Client!.CurrentVersion);
                // Reading the asset as well as the version shows that the content came from
                // release 2; release 1 would give "items v1".
                Assert.Equal("items v2", (await c.LoadAsync<TextAsset>(Items))!.Text);
                break;
            }

            case "a pointer and a release that disagree":
            {
                c.Build("1", c.FolderA);
                // Another, validly signed release of the same version in place of the one the pointer names.
                var file = Path.Combine(c.FolderA, SignedContent.Package, PackageFiles.ReleaseFile(SignedContent.Package, "1"));
                // The copy differs from the published release by one day of expiry, which is
                // enough to make it another document. It starts with no signatures because the old
                // ones cover the old payload.
                var release = PackageRelease.Parse(File.ReadAllBytes(file));
                var other = new PackageRelease(release.Content, release.ReleaseNumber, release.Expires.AddDays(-1), []);
                // Signed with the current release keys, so the signature check has nothing to
                // object to and the mismatch with the pointer is left as the ground for refusal.
                File.WriteAllBytes(file, SignRelease(other, c.Keys.PrivateKeys(c.Keys.NewestRoot(), RootDocument.ReleaseRole)).ToBytes());
                // With mirror A alone, the reported error is A's own and not mixed with the answer
                // of the empty mirror B.
                await c.StartClientAsync(bothMirrors: false);

                var update = await c.UpdateAsync();

                Refused(update, EDownloadErrorKind.Integrity, "is not the one the pointer names");
                Assert.Equal(string.Empty, c.Client!.CurrentVersion);
                break;
            }

            case "a rotated release key":
            {
                c.Build("1", c.FolderA);
                await c.StartClientAsync();
                Assert.True((await c.UpdateAsync()).Succeeded);
                // Fetched before the rotation: afterwards NewestRoot returns root 2, whose release
                // role leads to the new key.
                var revoked = c.Keys.PrivateKeys(c.Keys.NewestRoot(), RootDocument.ReleaseRole)[0];
                c.Keys.Rotate(RootDocument.ReleaseRole, null, c.Clock);

                // The same content signed again with the new key: the device takes the new release of its version and
                // keeps it over a restart (root 2 vouches for the new key only).
                c.Build("1", c.FolderA);
                Assert.True((await c.UpdateAsync()).Succeeded);
                await c.StartClientAsync();
                // No update runs between the restart and this check, so version 1 comes from the
                // device's data folder. One rotation has moved the trusted root from 1 to 2.
                Assert.Equal(("1", 2L), (c.Client!.CurrentVersion, c.Client.TrustedRoot!.Version));
                // Single also rules out the old signature being carried along beside the new one.
                Assert.Equal(TrustKey.IdOf(c.Keys.PrivateKeys(c.Keys.NewestRoot(), RootDocument.ReleaseRole)[0]), Assert.Single(c.Client.ActiveRelease!.Signatures).KeyId);

                // The same application installs a release signed by the new key...
                c.WriteAsset("Config/Items.txt", "items v2");
                // The client is not restarted here, so the running instance has to accept the
                // newly signed release.
                c.Build("2", c.FolderA);
                Assert.True((await c.UpdateAsync()).Succeeded);
                Assert.Equal("2", c.Client.CurrentVersion);

                // ...and refuses one that whoever kept the revoked key signs (the pointer is genuine).
                c.WriteAsset("Config/Items.txt", "free coins");
                // Combines the revoked release key with the current timestamp keys and the real
                // root chain. The pointer therefore verifies, and the refusal has to come from the
                // release signature: 0 of 1.
                using (var forged = new SigningKeys([revoked], c.Keys.OpenTimestampKeys(), c.Keys.Roots()))
                {
                    BuildWith(c, "3", forged);
                }

                Refused(await c.UpdateAsync(), EDownloadErrorKind.Integrity, "the release signature does not verify: 0 of the 1 signatures the release role needs verify");
                // A refused update leaves the installed release active.
                Assert.Equal("2", c.Client.CurrentVersion);
                break;
            }

            case "a rotated root":
            {
                c.Build("1", c.FolderA);
                c.Keys.Rotate(RootDocument.RootRole, null, c.Clock);
                c.WriteAsset("Config/Items.txt", "items v2");
                c.Build("2", c.FolderA);
                // The client still ships with root 1, captured before the rotation, so it has to
                // follow the chain from root 1 to root 2 before it can accept release 2.
                await c.StartClientAsync();

                var update = await c.UpdateAsync();
                Assert.True(update.Succeeded, update.Error);
                Assert.Equal(("2", 2L), (c.Client!.CurrentVersion, c.Client.TrustedRoot!.Version));
                // The fetched root is kept in the device's data folder, named by its number.
                Assert.True(File.Exists(Path.Combine(c.Data, "PackageTrust", "2.root")));

                // A root 3 that root 2's keys did not sign, on one mirror: ignored, the chain stays at root 2.
                using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                // The forged root takes the next number and copies root 2's expiry, release role
                // and timestamp role. It is signed by the very key it introduces, so what it lacks
                // is a signature from root 2's keys.
                var current = c.Keys.NewestRoot();
                var role = new TrustRole(RootDocument.RootRole, [TrustKey.FromSubjectPublicKeyInfo(stranger.ExportSubjectPublicKeyInfo())], 1);
                var forged = new RootDocument(3, current.Expires, role, current.Release, current.Timestamp, []);
                File.WriteAllBytes(Path.Combine(c.FolderA, SignedContent.Package, "3.root"), forged.WithSignatures([DocumentSignature.Sign(stranger, forged.Payload)]).ToBytes());
                await c.StartClientAsync();

                // An unacceptable root on a mirror must not block updates: the update succeeds and
                // the version of the trusted root stays at 2.
                Assert.True((await c.UpdateAsync()).Succeeded);
                Assert.Equal(2, c.Client!.TrustedRoot!.Version);
                break;
            }

            case "a threshold of two with one signature":
            {
                c.Build("1", c.FolderA);
                // Release 1 carries both signatures and installs normally, which gives the later
                // refusal something to fall back on.
                await c.StartClientAsync(bothMirrors: false);
                Assert.True((await c.UpdateAsync()).Succeeded);

                // Release 2 carries one of the two release signatures; its pointer is genuine (both timestamp keys).
                c.WriteAsset("Config/Items.txt", "items v2");
                var built = c.Build("2", c.FolderA);
                // Drops the second signature and leaves the payload alone, so the remaining one
                // still verifies and the count is 1 of 2.
                var release = built.Release!.WithSignatures([built.Release.Signatures[0]]);
                var folder = Path.Combine(c.FolderA, SignedContent.Package);
                File.WriteAllBytes(Path.Combine(folder, PackageFiles.ReleaseFile(SignedContent.Package, "2")), release.ToBytes());
                // The pointer is made again from the reduced release so that the two agree.
                // Otherwise the update could stop at the pointer mismatch and not reach the
                // signature count.
                File.WriteAllBytes(Path.Combine(folder, PackageFiles.PointerFile(SignedContent.Package)),
                    PointerSigner.Sign(release, c.Keys.OpenTimestampKeys(), c.Clock.GetUtcNow(), PackagePointer.DefaultLifetime).ToBytes());

                Refused(await c.UpdateAsync(), EDownloadErrorKind.Integrity, "1 of the 2 signatures the release role needs verify");
                Assert.Equal("1", c.Client!.CurrentVersion);
                break;
            }

            case "a damaged floor record followed by an older release":
            {
                c.Build("1", c.FolderA);
                var snapshot = Path.Combine(c.Root, "snapshot");
                // Taken before the second build, so the snapshot holds release 1 and a pointer
                // that names it.
                SignedContent.Mirror(c.FolderA, snapshot);
                c.WriteAsset("Config/Items.txt", "items v2");
                c.Build("2", c.FolderA);
                await c.StartClientAsync();
                Assert.True((await c.UpdateAsync()).Succeeded);
                // The floor follows the accepted release's number: the second build got number 2.
                Assert.Equal(2, c.Client!.ReleaseFloor);

                // Both records of the device damaged; the server back on release 1 with a freshly signed pointer.
                var cache = Path.Combine(c.Data, "Packages", SignedContent.Package);
                // The two files are damaged in different ways: the floor record stays readable
                // text but claims release 0, while versions.json is no longer valid JSON.
                File.WriteAllText(Path.Combine(cache, "release.floor"), "tovu-floor 1\nrelease 0\n");
                File.WriteAllText(Path.Combine(cache, "versions.json"), "{ broken");
                // Mirror copies and overwrites but does not delete, so without this step the files
                // of release 2 would remain in the folder.
                Directory.Delete(c.FolderA, true);
                SignedContent.Mirror(snapshot, c.FolderA);
                // A renewed pointer removes expiry as an explanation, so the Stale result below
                // must come from the release number, 1 being lower than 2.
                PointerSigner.RenewAll(c.FolderA, c.Keys.OpenTimestampKeys(), c.Clock.GetUtcNow(), PackagePointer.DefaultLifetime);
                await c.StartClientAsync();

                // Checked before the update. The server now offers release 1, so a floor of 2 has
                // to come from what the device still holds.
                Assert.Equal(2, c.Client!.ReleaseFloor);
                Refused(await c.UpdateAsync(), EDownloadErrorKind.Stale, "it names release 1, below release 2 that this device accepted");
                break;
            }

            case "a studio rollback":
            {
                c.Build("1", c.FolderA);
                c.WriteAsset("Config/Items.txt", "items v2");
                c.Build("2", c.FolderA);
                await c.StartClientAsync();
                Assert.True((await c.UpdateAsync()).Succeeded);

                // The studio rebuilds the older content: a build unlike the latest, so a higher number.
                c.WriteAsset("Config/Items.txt", "items v1");
                var rollback = c.Build("1", c.FolderA);
                // Numbers go on from the last build, 1, 2, then 3, even though the version text
                // returns to "1".
                Assert.Equal(3, rollback.Release!.ReleaseNumber);

                var update = await c.UpdateAsync();
                Assert.True(update.Succeeded, update.Error);
                // The version text goes back while the release number rises from 2 to 3, and the
                // device's floor concerns the number. This is how older content can be published
                // again without being refused.
                Assert.Equal(("1", 3L), (c.Client!.CurrentVersion, c.Client.ActiveRelease!.ReleaseNumber));
                Assert.Equal("items v1", (await c.LoadAsync<TextAsset>(Items))!.Text);
                break;
            }

            case "a keys folder inside --out":
            {
                var options = ContentBuildOptions.ForRepository(ContentBuildOptions.FindRepositoryRoot(AppContext.BaseDirectory)!);
                // Nothing has created this folder yet, which the last assertion of this case
                // relies on.
                options.OutputDirectory = Path.Combine(c.Root, "out");
                options.SettingsOutputFile = Path.Combine(c.Root, "HotfixCodeSettings.json");
                options.KeysDirectory = Path.Combine(c.Root, "out", "keys");
                var keys = Assert.Throws<InvalidDataException>(() => ContentBuild.Run(options, new StringWriter()));
                // The keys folder is moved back outside the output before the settings path is
                // misplaced, so each run has one fault and each message can be tied to it.
                options.KeysDirectory = c.Keys.Directory;
                options.SettingsOutputFile = Path.Combine(c.Root, "out", "stable", "HotfixCodeSettings.json");
                var settings = Assert.Throws<InvalidDataException>(() => ContentBuild.Run(options, new StringWriter()));

                Assert.Contains("keys folder", keys.Message, StringComparison.Ordinal);
                Assert.Contains("lies inside the served content folder", keys.Message, StringComparison.Ordinal);
                Assert.Contains("settings output", settings.Message, StringComparison.Ordinal);
                // Holds after both runs, so the paths have to be judged before the build creates
                // its output folder.
                Assert.False(Directory.Exists(Path.Combine(c.Root, "out")), "nothing is written");
                break;
            }

            case "the dev services asked for a .pem, a dot-file and the signature store":
            {
                c.Build("1", c.FolderA);
                // A careless studio put its keys folder and its settings into the served folder.
                SignedContent.Mirror(c.Keys.Directory, Path.Combine(c.FolderA, "keys"));
                File.WriteAllText(Path.Combine(c.FolderA, ".env"), "SECRET=1");
                File.WriteAllText(Path.Combine(c.FolderA, "HotfixCodeSettings.json"), "{}");
                File.WriteAllText(Path.Combine(c.FolderA, "server.key"), "key");
                var settings = DevServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "devservices.json"));
                // Port 0 lets the system choose a free port; the one in use is read from
                // server.BaseAddress.
                settings.Port = 0;
                settings.Upload.Directory = Path.Combine(c.Root, "uploads");
                settings.Content.Directory = c.FolderA;
                settings.Content.KeysDirectory = c.Keys.Directory;
                // Moved before the services start, so the pointer on disk, good for 14 days, is
                // long expired at day 30. A fresh one in the response must have been signed by the
                // services.
                c.Clock.Advance(TimeSpan.FromDays(30));
                await using var server = await DevServer.StartAsync(settings, c.Clock, logging: _ => { });
                using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
                // Single holds because this scenario uses a threshold of one and no rotation, so
                // there is one release key file.
                var pem = Path.GetFileName(Directory.GetFiles(c.Keys.Directory, "release-*.pem").Single());

                // The key file was copied into the served folder, and the dot-file, the settings
                // and server.key were written there, so NotFound for them means the server
                // withholds files that exist.
                foreach (var path in new[] { "keys/" + pem, ".env", "keys/signatures.json", "HotfixCodeSettings.json", "server.key" })
                {
                    Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/content/" + path)).StatusCode);
                }

                // The pointer is served signed afresh at the services' start: fresh though the build is a month old.
                var pointer = PackagePointer.Parse(await http.GetByteArrayAsync("/content/DefaultPackage/DefaultPackage.pointer"));
                // The clock has not moved since the start, so the signing time must equal it
                // exactly.
                Assert.Equal(c.Clock.GetUtcNow(), pointer.Signed);
                // Check returns null when the signatures satisfy the role.
                Assert.Null(c.Keys.NewestRoot().Timestamp.Check(pointer.Payload, pointer.Signatures));
                // A root is meant for clients, so it must still be served beside the refused
                // paths.
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/content/DefaultPackage/1.root")).StatusCode);
                break;
            }

            case "a mislabeled assembly":
            {
                // The game's assembly that is the SDK's image inside: the build refuses it...
                var image = File.ReadAllBytes(ContentBuild.WritePlaceholder(Path.Combine(c.Root, "images"), "Tovu.Client.SDK.dll"));
                // The image is a well-formed assembly whose internal name is Tovu.Client.SDK, so
                // the one thing wrong is being offered as Hotfix.dll.
                var refused = Assert.Throws<InvalidDataException>(() => AssemblyPackager.CheckImage("Hotfix.dll", image, "Hotfix.dll"));
                Assert.Contains("must be the assembly 'Hotfix'", refused.Message, StringComparison.Ordinal);

                // ...and what a build that skipped the check publishes is installed, but its code is refused before it loads.
                using var keys = c.Keys.OpenForBuild();
                // The real release keys sign the wrong file name together with the image's hash,
                // so the signature itself is valid.
                var signature = AssemblySignature.WriteFile(keys.Release.Select(k => DocumentSignature.Sign(k, AssemblySignature.SignedData("Hotfix.dll", SHA256.HashData(image)))));
                // The release lists the same hash under Hotfix.dll. With hash and signature both
                // matching, the name inside the image is what remains to be caught.
                BuildWith(c, "1", keys, ("Hotfix.dll", Convert.ToHexStringLower(SHA256.HashData(image))));
                await c.StartClientAsync();
                Assert.True((await c.UpdateAsync()).Succeeded);
                // Needs the update to have succeeded: the role and the list of hashes are read
                // from the active release.
                var verifier = new EcdsaAssemblyVerifier(c.Client!.ActiveReleaseRole!, c.Client.ActiveRelease!.Assemblies.ToDictionary(a => a.Name, a => a.Sha256));

                var error = Assert.Throws<AssemblySignatureException>(() => verifier.Verify("Hotfix.dll", image, signature));
                Assert.Contains("is the assembly 'Tovu.Client.SDK' inside", error.Message, StringComparison.Ordinal);
                break;
            }

            case "a same-size edit of a built-in bundle":
            {
                // The builtin flag also places the content in the client's resources folder, so
                // version 1 is active right after the start, without an update.
                c.Build("1", c.FolderA, builtin: true);
                await c.StartClientAsync();
                Assert.Equal("1", c.Client!.CurrentVersion);
                var bundle = c.Client.Manifest!.BundleOf(c.Client.GetAssetInfo(Items)!);
                var file = Path.Combine(c.Builtin, bundle.FileName);
                var bytes = File.ReadAllBytes(file);
                // Flips one bit of the last byte. The length stays the same, so a size comparison
                // could not notice it.
                bytes[^1] ^= 0x20;
                File.WriteAllBytes(file, bytes);
                // Mirror A now fails its requests and mirror B's folder is empty, so no intact
                // copy can be downloaded to hide the damage.
                c.MirrorA.Fail = _ => true;

                Assert.Null(await c.LoadAsync<TextAsset>(Items));
                Assert.Contains(c.Log, l => l.Contains($"the built-in bundle '{bundle.Name}' ({bundle.FileName}) is damaged", StringComparison.Ordinal));
                // The changed bit sits in the last byte, so the verified count has to cover the
                // whole bundle.
                Assert.True(c.Client.CacheVerifiedBytes >= bundle.Size);
                break;
            }

            case "a cached root, release and manifest changed on the device":
            {
                // Rotated before the client starts, so root 2 has to be fetched and stored in the
                // data folder, where it can then be damaged. Root 1 is in the built-in folder.
                c.Keys.Rotate(RootDocument.ReleaseRole, null, c.Clock);
                c.Build("2", c.FolderA);
                await c.StartClientAsync();
                Assert.True((await c.UpdateAsync()).Succeeded);
                var cache = Path.Combine(c.Data, "Packages", SignedContent.Package, "manifests");
                // The order matters: the comparisons at the end address root, release and manifest
                // as 0, 1 and 2.
                var kept = new[]
                {
                    Path.Combine(c.Data, "PackageTrust", "2.root"),
                    Path.Combine(cache, PackageFiles.ReleaseFile(SignedContent.Package, "2")),
                    Path.Combine(cache, PackageFiles.ManifestFile(SignedContent.Package, "2")),
                };
                foreach (var file in kept)
                {
                    var bytes = File.ReadAllBytes(file);
                    // Flips the lowest bit of the middle byte, so each file keeps its length.
                    bytes[bytes.Length / 2] ^= 0x01;
                    File.WriteAllBytes(file, bytes);
                }

                // Refused at start, never reused: deleted or passed over, and fetched again by the next update.
                await c.StartClientAsync();
                // With the three files unusable, the client is back to its built-in root 1 and has
                // no active version.
                Assert.Equal((string.Empty, 1L), (c.Client!.CurrentVersion, c.Client.TrustedRoot!.Version));
                var update = await c.UpdateAsync();

                Assert.True(update.Succeeded, update.Error);
                Assert.Equal(("2", 2L), (c.Client.CurrentVersion, c.Client.TrustedRoot.Version));
                // Comparing bytes with the server's files shows that the damaged copies were
                // replaced under the same names.
                Assert.Equal(File.ReadAllBytes(Path.Combine(c.FolderA, SignedContent.Package, "2.root")), File.ReadAllBytes(kept[0]));
                Assert.Equal(File.ReadAllBytes(Path.Combine(c.FolderA, SignedContent.Package, PackageFiles.ReleaseFile(SignedContent.Package, "2"))), File.ReadAllBytes(kept[1]));
                Assert.Equal(File.ReadAllBytes(Path.Combine(c.FolderA, SignedContent.Package, PackageFiles.ManifestFile(SignedContent.Package, "2"))), File.ReadAllBytes(kept[2]));
                break;
            }

            default:
                // Reached when a row's text has no matching case, so a typo fails instead of
                // passing unnoticed.
                Assert.Fail("no such attack: " + attack);
                break;
        }
    }

    /// <summary>
    /// Checks the kind and the reason as well as the failure, so an update that fails for another
    /// cause does not count as a refusal. The reason may be a fragment of the error but must match
    /// case for case.
    /// </summary>
    private static void Refused(OperationResult result, EDownloadErrorKind kind, string reason)
    {
        Assert.False(result.Succeeded, "the attack went through");
        Assert.Equal(kind, result.ErrorKind);
        Assert.Contains(reason, result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds one signature per key, made over the release's payload. A release with changed fields
    /// has another payload and has to be signed again.
    /// </summary>
    private static PackageRelease SignRelease(PackageRelease release, IReadOnlyList<ECDsa> keys)
        => release.WithSignatures(keys.Select(k => DocumentSignature.Sign(k, release.Payload)));

    // A build with other keys than the folder's own (a leaked key, a build that skipped a check), through the same pipeline.
    private static void BuildWith(SignedContent c, string version, SigningKeys keys, params (string Name, string Sha256)[] assemblies)
    {
        // Numbered above what the studio published, as an attacker would number it.
        var store = Path.Combine(c.Root, "other-" + Guid.NewGuid().ToString("N") + ".json");
        // Copying the store carries the used release numbers over, so the next one is higher. The
        // copy has a random name and leaves the real store unchanged. There may be none yet, since
        // the mislabeled assembly scenario comes here without an earlier normal build.
        if (File.Exists(c.Keys.SignatureStorePath))
        {
            File.Copy(c.Keys.SignatureStorePath, store);
        }

        var options = new PackageBuildOptions
        {
            PackageName = SignedContent.Package,
            PackageVersion = version,
            AssetRoot = Path.Combine(c.Root, "project"),
            OutputDirectory = c.FolderA,
            PackMode = EPackMode.File,
            ReleaseSigner = new SignatureStore(keys, store, c.Clock),
        };
        options.CollectPaths.Add("Assets/GameRes");
        // The hashes go into the release as given, which lets a caller list an image under a name
        // that does not belong to it.
        foreach (var (name, sha256) in assemblies)
        {
            options.ReleaseAssemblies[name] = sha256;
        }

        PackageBuildPipeline.Build(options);
    }
}
