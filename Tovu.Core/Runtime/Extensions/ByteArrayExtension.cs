namespace Tovu.Core;

/// <summary>Bytes to text.</summary>
public static class ByteArrayExtension
{
    /// <summary>UTF-8 decoding; see <see cref="StringUtils.BytesToString(byte[])"/>.</summary>
    public static string AsString(this byte[] data) => StringUtils.BytesToString(data);

    /// <summary>UTF-8 decoding; see <see cref="StringUtils.BytesToString(ReadOnlySpan{byte})"/>.</summary>
    public static string AsString(this ReadOnlySpan<byte> data) => StringUtils.BytesToString(data);
}
