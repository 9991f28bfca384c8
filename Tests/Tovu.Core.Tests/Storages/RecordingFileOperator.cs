using System.Text;

namespace Tovu.Core.Tests.Storages;

/// <summary>A real file operator that also records every write it makes, in order, into a shared list.</summary>
public sealed class RecordingFileOperator(List<string>? journal = null, string name = "") : FileOperator
{
    public List<string> Journal { get; } = journal ?? [];

    public bool FailWrites { get; set; }

    protected override void WriteContent(Stream stream, byte[] data)
    {
        Journal.Add(name + Encoding.UTF8.GetString(data));
        if (FailWrites)
        {
            stream.Write(data, 0, data.Length / 2);
            throw new IOException("disk full");
        }
        base.WriteContent(stream, data);
    }
}
