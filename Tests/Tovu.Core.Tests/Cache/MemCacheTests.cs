/*
 * Pins how the cache stores values under string keys and reads them back by type: a present key is
 * cast to the requested type, and the default serves only an absent key. xUnit builds a new
 * instance for each test, so each starts with an empty _cache. The test of the static
 * MemCacheUtils is the exception, as it writes to a cache shared by the process.
 */
namespace Tovu.Core.Tests;

public sealed class MemCacheTests
{
    private readonly MemCache _cache = new();

    [Fact]
    public void Values_keep_their_exact_type()
    {
        _cache.SetValue("a", 5);

        Assert.Equal(5, _cache.GetValue("a", 0));
        Assert.Equal(5, _cache.GetValue("a", 99));
        Assert.Equal(5, _cache.GetValue<int?>("a", null));
        Assert.Equal(5, _cache.GetValue<object>("a", "other"));
        // The type argument is inferred from the default, so 0L asks for a long. The stored value
        // is a boxed int, which unboxes to int or int? but is not converted to another number
        // type.
        Assert.Throws<InvalidCastException>(() => _cache.GetValue("a", 0L));
        Assert.Throws<InvalidCastException>(() => _cache.GetValue("a", 0.0));
        Assert.Throws<InvalidCastException>(() => _cache.GetValue("a", "text"));
        Assert.Equal(7, _cache.GetValue("b", 7));
    }

    [Fact]
    public void A_present_key_never_falls_back_to_the_default()
    {
        // A stored null counts as present: it reads as null where the type allows it, and a plain
        // int throws instead of giving the default 3.
        _cache.SetValue("s", null);

        Assert.Null(_cache.GetValue<string?>("s", "fallback"));
        Assert.Null(_cache.GetValue<int?>("s", 3));
        Assert.Throws<InvalidCastException>(() => _cache.GetValue("s", 3));
    }

    [Fact]
    public void Derived_reference_values_read_as_their_base()
    {
        var error = new ArgumentException("x");
        _cache.SetValue("e", error);

        Assert.Same(error, _cache.GetValue<Exception?>("e", null));
        Assert.Throws<InvalidCastException>(() => _cache.GetValue<FormatException?>("e", null));
    }

    [Fact]
    public void Set_replaces_delete_removes_and_keys_are_case_sensitive()
    {
        _cache.SetValue("k", "one");
        _cache.SetValue("k", "two");
        _cache.SetValue("K", "upper");
        _cache.DeleteValue("absent");

        Assert.Equal("two", _cache.GetValue("k", ""));
        _cache.DeleteValue("k");
        Assert.Equal("gone", _cache.GetValue("k", "gone"));
        Assert.Equal("upper", _cache.GetValue("K", ""));
    }

    [Fact]
    public void ToString_lists_entries_one_per_line()
    {
        Assert.Equal("", _cache.ToString());

        _cache.SetValue("a", 1);
        _cache.SetValue("b", "t");
        _cache.SetValue("c", null);
        _cache.SetValue("d", 1.5);

        Assert.Equal("a:1\nb:t\nc:\nd:1.5\n", _cache.ToString());
    }

    [Fact]
    public void Shared_cache_forwards()
    {
        // A unique key keeps this test apart from other entries in the shared cache.
        var key = "memcache-test-" + Guid.NewGuid();
        MemCacheUtils.SetValue(key, 42);

        Assert.Equal(42, MemCacheUtils.GetValue(key, 0));
        Assert.Contains(key + ":42\n", MemCacheUtils.ToString());
        MemCacheUtils.DeleteValue(key);
        Assert.Equal(-1, MemCacheUtils.GetValue(key, -1));
    }

    [Fact]
    public void Concurrent_writers_and_readers_lose_nothing()
    {
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 1000; i++)
            {
                // The key holds the worker's index t, so no two workers write the same one and
                // each must read back its own value; 8 workers with 1000 keys give the 8000 lines
                // counted below.
                _cache.SetValue($"{t}:{i}", i);
                Assert.Equal(i, _cache.GetValue($"{t}:{i}", -1));
                if (i % 100 == 0)
                {
                    // Listing while other workers write must not throw.
                    _ = _cache.ToString();
                }
            }
        });

        Assert.Equal(8000, _cache.ToString().Count(c => c == '\n'));
    }
}
