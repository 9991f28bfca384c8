using System.Text;

namespace Tovu.Fuzzing;

/// <summary>
/// Makes one hostile input from the seeds: one to four byte-level edits (bit flips, boundary bytes, inserted,
/// deleted, repeated or truncated ranges, splices of two seeds), and for text formats also token edits (a repeated
/// JSON member, a lone surrogate escape, an oversized number, deep nesting, stray quotes and separators).
/// </summary>
public sealed class Mutator
{
    private static readonly byte[] _boundaryBytes = [0x00, 0x01, 0x7F, 0x80, 0xBF, 0xC0, 0xE0, 0xED, 0xF0, 0xF4, 0xFE, 0xFF];

    private static readonly string[] _tokens =
    [
        "\"\\ud800\"", "\"\\udc00x\"", "99999999999999999999", "-1", "1e400", "null", "true", "[]", "{}", "\"\"",
        ",", ":", "\"", "\\", "\r\n", "\t", "\"a\",\"a\"", "{\"code\":5,\"code\":0}",
    ];

    private readonly Random _random;

    /// <summary>A mutator whose choices follow <paramref name="seed"/>.</summary>
    public Mutator(int seed)
    {
        _random = new Random(seed);
    }

    /// <summary>One mutated input built from <paramref name="seeds"/>.</summary>
    public byte[] Next(IReadOnlyList<byte[]> seeds, bool isText)
    {
        var data = new List<byte>(seeds[_random.Next(seeds.Count)]);
        var edits = 1 + _random.Next(4);
        for (var i = 0; i < edits; i++)
        {
            if (isText && _random.Next(3) == 0)
            {
                EditText(data);
            }
            else
            {
                EditBytes(data, seeds);
            }
        }

        return [.. data];
    }

    private void EditBytes(List<byte> data, IReadOnlyList<byte[]> seeds)
    {
        var at = data.Count == 0 ? 0 : _random.Next(data.Count);
        switch (_random.Next(8))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = _boundaryBytes[_random.Next(_boundaryBytes.Length)];
                break;
            case 2:
                data.InsertRange(at, RandomBytes(1 + _random.Next(8)));
                break;
            case 3 when data.Count > 0:
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + _random.Next(16)));
                break;
            case 4 when data.Count > 0:
                var length = Math.Min(data.Count - at, 1 + _random.Next(64));
                var copy = data.GetRange(at, length);
                data.InsertRange(_random.Next(data.Count + 1), copy);
                break;
            case 5 when data.Count > 0:
                data.RemoveRange(at, data.Count - at);
                break;
            case 6:
                var other = seeds[_random.Next(seeds.Count)];
                var from = other.Length == 0 ? 0 : _random.Next(other.Length);
                data.RemoveRange(at, data.Count - at);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            default:
                // Little-endian boundary integers: counts, lengths and flags words.
                var value = _random.Next(4) switch
                {
                    0 => -1,
                    1 => int.MaxValue,
                    2 => int.MinValue,
                    _ => 0x7F00FFFF,
                };
                data.InsertRange(at, BitConverter.GetBytes(value));
                break;
        }
    }

    private void EditText(List<byte> data)
    {
        var text = Encoding.UTF8.GetString([.. data]);
        var at = text.Length == 0 ? 0 : _random.Next(text.Length + 1);
        switch (_random.Next(4))
        {
            case 0:
                // Repeat a member: copy a "name": value stretch next to itself.
                var quote = text.IndexOf('"', at);
                var colon = quote < 0 ? -1 : text.IndexOf(':', quote);
                var end = colon < 0 ? -1 : text.IndexOfAny([',', '}'], colon);
                if (end > quote && quote >= 0)
                {
                    text = text.Insert(end, "," + text[quote..end]);
                }

                break;
            case 1:
                var depth = 1 + _random.Next(200);
                text = text.Insert(at, new string('[', depth) + new string(']', depth));
                break;
            default:
                text = text.Insert(at, _tokens[_random.Next(_tokens.Length)]);
                break;
        }

        data.Clear();
        data.AddRange(Encoding.UTF8.GetBytes(text));
    }

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        _random.NextBytes(bytes);
        return bytes;
    }
}
