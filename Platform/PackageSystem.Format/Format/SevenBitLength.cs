namespace PackageSystem;

/// <summary>
/// A 7-bit encoded text length read one byte at a time, whatever reads the bytes. Only the shortest form counts: a
/// group of zeros at the end ("0x81 0x00" for 1) would give one text two encodings. At most 31 bits.
/// </summary>
internal struct SevenBitLength
{
    private int _groups;

    /// <summary>True once the last byte is taken.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The length, once <see cref="IsComplete"/>.</summary>
    public int Value { get; private set; }

    /// <summary>Takes the next byte.</summary>
    /// <exception cref="PackageFormatException">The length is longer than 31 bits or not in its shortest form.</exception>
    public void Take(byte group)
    {
        // The fifth group holds the top 3 bits and has no continuation bit, so no length is longer than five bytes.
        if (_groups == 4 && group > 0x07)
        {
            throw new PackageFormatException("A text length is malformed (more than 31 bits).");
        }

        Value |= (group & 0x7F) << (7 * _groups);
        if ((group & 0x80) != 0)
        {
            _groups++;
            return;
        }

        if (_groups > 0 && group == 0)
        {
            throw new PackageFormatException("A text length is not in its shortest form.");
        }

        IsComplete = true;
    }
}
