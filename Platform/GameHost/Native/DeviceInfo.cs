using System.Runtime.InteropServices;

namespace GameHost;

/// <summary>Facts about the device.</summary>
public sealed class DeviceInfo
{
    private const string IdFileName = "device-id";

    internal DeviceInfo(HostOptions options, string persistentDataPath)
    {
        OperatingSystem = options.OperatingSystem ?? RuntimeInformation.OSDescription;
        UniqueId = options.DeviceId ?? LoadOrCreateId(persistentDataPath);
    }

    /// <summary>A stable identifier of this device (of this installation on the desktop).</summary>
    public string UniqueId { get; }

    /// <summary>The operating-system description, for example "Linux 6.1.0 ..." or "Android OS 13 / API-33".</summary>
    public string OperatingSystem { get; }

    private static string LoadOrCreateId(string directory)
    {
        var path = Path.Combine(directory, IdFileName);
        // What a killed write left: the next write would replace it, but until then it is only litter.
        if (File.Exists(path + ".tmp"))
        {
            File.Delete(path + ".tmp");
        }

        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0)
            {
                return stored;
            }
        }

        var id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(directory);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, id);
        File.Move(temporary, path, overwrite: true);
        return id;
    }
}
