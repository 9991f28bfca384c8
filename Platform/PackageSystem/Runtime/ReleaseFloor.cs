using System.Globalization;
using System.Text;
using Signing;

namespace PackageSystem;

/// <summary>
/// The rollback floor of one package: the highest release number it ever accepted, and the newest pointer it accepted
/// (release number and signing time). Kept in its own small record in the cache ("release.floor"), replaced atomically
/// and only ever raised: a damaged version record, a built-in change, a refused file or a return to the last good
/// version never lowers it. A damaged or missing record is rebuilt from the verified releases at hand, and so is one
/// kept under another application root key (another root of trust, whose numbers say nothing about this one's).
/// <code>
/// tovu-floor 1
/// root &lt;key id of the application's root key&gt;
/// release 7
/// pointer 7 2026-01-02T21:59:00Z
/// </code>
/// </summary>
internal sealed class ReleaseFloor
{
    public const string FileName = "release.floor";

    private const string Header = "tovu-floor 1";

    private readonly string _path;
    private readonly string _anchor;
    private readonly Action<string> _report;
    private readonly Lock _lock = new();

    private ReleaseFloor(string path, string anchor, Action<string> report, long release, long pointerRelease, DateTimeOffset pointerSigned)
    {
        _path = path;
        _anchor = anchor;
        _report = report;
        Release = release;
        PointerRelease = pointerRelease;
        PointerSigned = pointerSigned;
    }

    /// <summary>The highest release number accepted; 0 before any.</summary>
    public long Release { get; private set; }

    /// <summary>The release number of the newest pointer accepted; 0 before any.</summary>
    public long PointerRelease { get; private set; }

    /// <summary>When the newest pointer accepted was signed.</summary>
    public DateTimeOffset PointerSigned { get; private set; }

    /// <summary>
    /// The record in <paramref name="cache"/> kept under the root key <paramref name="anchor"/> (its key id); when it is
    /// missing, damaged or another root key's, a floor of <paramref name="rebuild"/>() (the highest verified release at
    /// hand), written at once.
    /// </summary>
    public static ReleaseFloor Load(string cache, string anchor, Func<long> rebuild, Action<string> report)
    {
        var path = Path.Combine(cache, FileName);
        if (File.Exists(path))
        {
            try
            {
                var lines = Encoding.UTF8.GetString(File.ReadAllBytes(path)).Split('\n');
                if (lines.Length == 5 && lines[0] == Header && lines[4].Length == 0)
                {
                    var root = SignedText.Field(lines, 1, "root", "floor");
                    var release = NumberOf(SignedText.Field(lines, 2, "release", "floor"));
                    var pointer = SignedText.Field(lines, 3, "pointer", "floor").Split(' ');
                    if (pointer.Length == 2 && SignedText.IsDigest(root))
                    {
                        var floor = new ReleaseFloor(path, root, report, release, NumberOf(pointer[0]), UtcTime.Parse(pointer[1], "pointer time"));
                        if (Encoding.UTF8.GetString(File.ReadAllBytes(path)) == floor.Text())
                        {
                            if (root == anchor)
                            {
                                return floor;
                            }

                            report($"the release floor '{path}' was kept under another root key; rebuilt from the verified releases at hand");
                            return Rebuilt(path, anchor, rebuild, report);
                        }
                    }
                }

                report($"the release floor '{path}' is damaged; rebuilt from the verified releases at hand");
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                report($"the release floor '{path}' is unreadable ({e.Message}); rebuilt from the verified releases at hand");
            }
        }

        return Rebuilt(path, anchor, rebuild, report);
    }

    private static ReleaseFloor Rebuilt(string path, string anchor, Func<long> rebuild, Action<string> report)
    {
        var rebuilt = new ReleaseFloor(path, anchor, report, Math.Max(0, rebuild()), 0, default);
        rebuilt.Save();
        return rebuilt;
    }

    /// <summary>Raises the floor to <paramref name="releaseNumber"/> (never lowers it); saved at once.</summary>
    public void Raise(long releaseNumber)
    {
        lock (_lock)
        {
            if (releaseNumber <= Release)
            {
                return;
            }

            Release = releaseNumber;
            Save();
        }
    }

    /// <summary>Null when a pointer naming <paramref name="releaseNumber"/>, signed at <paramref name="signed"/>, is not older than what was accepted; else why.</summary>
    public string? Staleness(long releaseNumber, DateTimeOffset signed)
    {
        lock (_lock)
        {
            if (releaseNumber < Release)
            {
                return $"it names release {releaseNumber}, below release {Release} that this device accepted";
            }

            return releaseNumber < PointerRelease || (releaseNumber == PointerRelease && signed < PointerSigned)
                ? $"it is older than the pointer this device accepted (release {PointerRelease}, signed {UtcTime.Write(PointerSigned)})"
                : null;
        }
    }

    /// <summary>Records an accepted pointer (only a newer one replaces the record's); saved at once.</summary>
    public void AcceptPointer(PackagePointer pointer)
    {
        lock (_lock)
        {
            if (pointer.IsOlderThan(PointerRelease, PointerSigned) || (pointer.ReleaseNumber == PointerRelease && pointer.Signed == PointerSigned))
            {
                return;
            }

            PointerRelease = pointer.ReleaseNumber;
            PointerSigned = pointer.Signed;
            Save();
        }
    }

    private static long NumberOf(string text)
        => text == "0" ? 0 : SignedText.Number(text, "floor number");

    private string Text()
        => Header + "\nroot " + _anchor + "\nrelease " + Release.ToString(CultureInfo.InvariantCulture)
           + "\npointer " + PointerRelease.ToString(CultureInfo.InvariantCulture) + " " + UtcTime.Write(PointerSigned) + "\n";

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            PackageBuildPipeline.WriteAtomically(_path, Encoding.UTF8.GetBytes(Text()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The floor in memory still holds for this process; a start without the record rebuilds it from the releases.
            _report($"the release floor '{_path}' could not be saved: {e.Message}");
        }
    }
}
