namespace Tovu.Tools.AssemblyBuilder;

/// <summary>Writes a whole file through a temporary file of its own and a rename, so no reader sees it half written.</summary>
internal static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; <paramref name="mode"/> is the new file's Unix mode (the default when null).</summary>
    public static void Write(string path, byte[] bytes, UnixFileMode? mode = null)
    {
        // A name no other writer uses, so the file is made new (never an emptied one, which ext4 writes out on close).
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (mode != null && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
