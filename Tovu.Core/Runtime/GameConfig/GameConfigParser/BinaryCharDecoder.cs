namespace Tovu.Core;

/// <summary>
/// Reads one char of the binary config format (one UTF-16 character as 1 to 3 UTF-8 bytes). Invalid UTF-8 decodes
/// to U+FFFD, as texts do, consuming only the maximal invalid subpart: a byte that cannot continue the sequence is
/// left for the next read (on a seekable stream). A valid four-byte sequence is a character outside one UTF-16 unit
/// and also reads as U+FFFD. Data that ends inside the sequence raises <see cref="EndOfStreamException"/>.
/// </summary>
internal static class BinaryCharDecoder
{
    private const char Replacement = '\uFFFD';

    public static char ReadChar(BinaryReader reader)
    {
        int lead = reader.ReadByte();
        if (lead < 0x80)
        {
            return (char)lead;
        }

        int count;
        int low = 0x80, high = 0xBF;
        int value;
        switch (lead)
        {
            case >= 0xC2 and <= 0xDF:
                count = 1;
                value = lead & 0x1F;
                break;
            case >= 0xE0 and <= 0xEF:
                count = 2;
                value = lead & 0x0F;
                if (lead == 0xE0) low = 0xA0;
                if (lead == 0xED) high = 0x9F;
                break;
            case >= 0xF0 and <= 0xF4:
                count = 3;
                value = lead & 0x07;
                if (lead == 0xF0) low = 0x90;
                if (lead == 0xF4) high = 0x8F;
                break;
            default:
                return Replacement;
        }

        for (var i = 0; i < count; i++)
        {
            int next = reader.ReadByte();
            if (next < low || next > high)
            {
                Unread(reader);
                return Replacement;
            }
            value = (value << 6) | (next & 0x3F);
            low = 0x80;
            high = 0xBF;
        }

        return value > 0xFFFF ? Replacement : (char)value;
    }

    private static void Unread(BinaryReader reader)
    {
        if (reader.BaseStream.CanSeek)
        {
            reader.BaseStream.Seek(-1, SeekOrigin.Current);
        }
    }
}
