/*
 * Checks how preferences and the device identifier behave across host starts, through the files
 * they leave on disk. Each test uses a root folder of its own, and a restart is a second TestHost
 * opened on the same root. Tests about damaged or leftover files write them into the root's "data"
 * folder before the host is created, because the store reads them as it starts. Hosts are disposed
 * before the finally block deletes the root.
 */
namespace GameHost.Tests;

public class PreferenceTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_leave_no_temporary_file()
    {
        var root = Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The block form disposes the first host here, so the second one sees only what
            // reached the disk.
            using (var first = new TestHost(dataDirectory: root))
            {
                first.Host.Preferences.SetText("__GameVersion", "1.2.3.45");
                first.Host.Preferences.SetInt("Language", 3);
                first.Host.Preferences.SetText("gone", "x");
                first.Host.Preferences.DeleteKey("gone");
                first.Host.Step();
            }

            using var second = new TestHost(dataDirectory: root);
            var prefs = second.Host.Preferences;
            Assert.Equal("1.2.3.45", prefs.GetText("__GameVersion"));
            Assert.Equal(3, prefs.GetInt("Language"));
            Assert.False(prefs.HasKey("gone"));
            // A value of the other kind counts as absent: the version is stored as text, so GetInt
            // gives the default 7, and the number under "Language" gives GetText's default "d".
            Assert.Equal(7, prefs.GetInt("__GameVersion", 7));
            Assert.Equal("d", prefs.GetText("Language", "d"));
            var dataDir = second.Host.Application.PersistentDataPath;
            Assert.True(File.Exists(Path.Combine(dataDir, PreferenceStore.FileName)));
            Assert.False(File.Exists(Path.Combine(dataDir, PreferenceStore.FileName + ".tmp")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Damaged content must not stop the host from starting: the store comes up without the key,
    /// and the file can be found under an added ".corrupt" suffix.
    /// </summary>
    [Fact]
    public void An_unreadable_file_is_kept_aside_and_reported()
    {
        var root = Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), "{ not json");
        try
        {
            using var t = new TestHost(dataDirectory: root);
            Assert.False(t.Host.Preferences.HasKey("x"));
            Assert.True(File.Exists(Path.Combine(data, PreferenceStore.FileName + ".corrupt")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void What_a_killed_save_left_is_removed_when_the_store_starts()
    {
        var root = Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), """{ "Language": "en" }""");
        // JSON cut off in the middle of a key, as an interrupted write would leave it. The
        // complete main file must supply the value "en", and this one must be gone after the
        // start.
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName + ".tmp"), """{ "Lang""");
        try
        {
            using var t = new TestHost(dataDirectory: root);
            Assert.Equal("en", t.Host.Preferences.GetText("Language", "?"));
            Assert.False(File.Exists(Path.Combine(data, PreferenceStore.FileName + ".tmp")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_file_with_a_repeated_key_loads_with_the_later_value()
    {
        var root = Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), """{ "Language": "en", "Language": "zh" }""");
        try
        {
            using var t = new TestHost(dataDirectory: root);
            // The default "?" differs from both stored values, so a file that failed to load would
            // not pass for either of them.
            Assert.Equal("zh", t.Host.Preferences.GetText("Language", "?"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The first host is closed before the second opens on the same root, and both must report the
    /// same 32-character identifier.
    /// </summary>
    [Fact]
    public void The_device_identifier_is_stable_across_restarts()
    {
        var root = Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            using (var first = new TestHost(dataDirectory: root))
            {
                id = first.Host.Device.UniqueId;
            }

            using var second = new TestHost(dataDirectory: root);
            Assert.Equal(id, second.Host.Device.UniqueId);
            Assert.Equal(32, id.Length);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
