using Raylib_cs;

namespace GameHost;

/// <summary>
/// Rasterised glyphs of one font at one pixel size, in one atlas. Glyphs come from the font's faces in order, so a
/// Latin face followed by a CJK face fills one atlas with both; the atlas grows when text needs new characters.
/// </summary>
internal sealed unsafe class RaylibFontCache : IDisposable
{
    private const int Padding = 2;

    private readonly FontAsset _asset;
    private readonly int _size;
    private readonly HashSet<int> _codepoints = new();
    private Font _font;
    private bool _loaded;

    public RaylibFontCache(FontAsset asset, int size)
    {
        _asset = asset;
        _size = size;
        for (var c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }
    }

    /// <summary>The atlas font, rebuilt first if <paramref name="text"/> has characters not yet in it.</summary>
    public Font FontFor(string text)
    {
        var missing = !_loaded;
        foreach (var rune in text.EnumerateRunes())
        {
            if (_codepoints.Add(rune.Value))
            {
                missing = true;
            }
        }

        if (missing)
        {
            Rebuild();
        }

        return _font;
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }

    private void Rebuild()
    {
        var wanted = _codepoints.ToList();
        var taken = new List<GlyphInfo>();
        foreach (var face in _asset.Faces)
        {
            if (wanted.Count == 0)
            {
                break;
            }

            var codepoints = wanted.ToArray();
            GlyphInfo* glyphs;
            fixed (byte* data = face)
            fixed (int* points = codepoints)
            {
                glyphs = Raylib.LoadFontData(data, face.Length, _size, points, codepoints.Length, FontType.Default);
            }

            if (glyphs == null)
            {
                continue;
            }

            var stillWanted = new List<int>();
            for (var i = 0; i < codepoints.Length; i++)
            {
                // A face without the character gives an empty glyph with no advance.
                if (glyphs[i].AdvanceX > 0 || glyphs[i].Image.Data != null)
                {
                    taken.Add(glyphs[i]);
                }
                else
                {
                    stillWanted.Add(codepoints[i]);
                }
            }

            Raylib.MemFree(glyphs);
            wanted = stillWanted;
        }

        var count = taken.Count;
        var merged = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * Math.Max(count, 1)));
        for (var i = 0; i < count; i++)
        {
            merged[i] = taken[i];
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(merged, &recs, count, _size, Padding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        Dispose();
        _font = new Font
        {
            BaseSize = _size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = merged,
        };
        _loaded = true;
        foreach (var unknown in wanted)
        {
            // No face has it: keep it in the set so that it does not trigger a rebuild on every frame.
            _codepoints.Add(unknown);
        }
    }
}
