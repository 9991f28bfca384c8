/*
 * Checks the serializer that ends each package with a line feed instead of prefixing a length.
 * Serialize appends the 0x0A byte; Deserialize cuts the incoming bytes at each one and keeps an
 * unfinished line for the next call, so the order of calls on one instance matters.
 */
using System.Text;

namespace Tovu.Core.Tests.Net.Sockets;

public class LineNetPackageSerializerTests
{
    [Fact]
    public void Serialize_AppendsLineFeed()
    {
        var serializer = new LineNetPackageSerializer(new RawNetPackageFactory());
        // A carriage return is ordinary data: it is neither added nor stripped, here or when
        // reading.
        Assert.Equal("hi\r\n"u8.ToArray(), serializer.Serialize(new RawNetPackage { Data = "hi\r"u8.ToArray() }));
        Assert.Equal(new byte[] { 0x0A }, serializer.Serialize(new RawNetPackage()));
    }

    [Fact]
    public void Deserialize_ReassemblesLinesAcrossCalls()
    {
        var serializer = new LineNetPackageSerializer(new RawNetPackageFactory());

        Assert.Equal(["ab"], Texts(serializer.Deserialize("ab\nc"u8.ToArray(), 4)));
        Assert.Equal(["cd"], Texts(serializer.Deserialize("d\n"u8.ToArray(), 2)));
        // The leading line feed closes an empty line, which still counts as a package.
        Assert.Equal(["", "x\r", "y"], Texts(serializer.Deserialize("\nx\r\ny\n"u8.ToArray(), 6)));
        Assert.Empty(serializer.Deserialize("partial"u8.ToArray(), 7));
    }

    [Fact]
    public void Deserialize_SearchesOnlyTheGivenLength()
    {
        var serializer = new LineNetPackageSerializer(new RawNetPackageFactory());
        var buffer = "ab\nstale\n"u8.ToArray();

        // Only "ab\ns" is valid, so "s" is kept and later joins "z" as "sz".
        Assert.Equal(["ab"], Texts(serializer.Deserialize(buffer, 4)));
        Assert.Equal(["sz"], Texts(serializer.Deserialize("z\n"u8.ToArray(), 2)));
    }

    [Fact]
    public void Deserialize_LineBeyondMaximumIsRefused()
    {
        var serializer = new LineNetPackageSerializer(new RawNetPackageFactory(), maxBodyLength: 8);
        Assert.Equal(["12345678"], Texts(serializer.Deserialize("12345678\n"u8.ToArray(), 9)));
        Assert.Empty(serializer.Deserialize("12345"u8.ToArray(), 5));
        // The limit applies to the collected line: 5 + 4 = 9 bytes exceed 8 before any line feed
        // arrives.
        Assert.Throws<InvalidDataException>(() => serializer.Deserialize("6789"u8.ToArray(), 4));
    }

    [Fact]
    public void Deserialize_TovuPackageThatDoesNotFitItsLineThrows()
    {
        var serializer = new LineNetPackageSerializer(new DefaultTovuNetPackageFactory());
        var good = serializer.Serialize(new DefaultTovuNetPackage { ProtoId = 3, Data = [1, 2] });
        Assert.Equal(3, Assert.IsType<DefaultTovuNetPackage>(Assert.Single(serializer.Deserialize(good, good.Length))).ProtoId);

        // "short" has 5 bytes, fewer than the 12-byte package header. ThrowsAny also accepts types
        // derived from IOException.
        Assert.ThrowsAny<IOException>(() => serializer.Deserialize("short\n"u8.ToArray(), 6));
    }

    private static List<string> Texts(List<INetPackage> packages) =>
        packages.Select(p => Encoding.UTF8.GetString(Assert.IsType<RawNetPackage>(p).Data)).ToList();
}
