using Qpnt.Engine;

namespace daFramework;

public sealed partial class GifDecoder
{
    private readonly Color32[] _local = new Color32[256];
    private readonly short[] _prefix = new short[4096];
    private readonly byte[] _suffix = new byte[4096];
    private readonly byte[] _stack = new byte[4097];
    private int _images;

    private void ReadImage()
    {
        Need(9, "image descriptor");
        var left = _data[_pos] | _data[_pos + 1] << 8;
        var top = _data[_pos + 2] | _data[_pos + 3] << 8;
        var width = _data[_pos + 4] | _data[_pos + 5] << 8;
        var height = _data[_pos + 6] | _data[_pos + 7] << 8;
        var packed = _data[_pos + 8];
        _pos += 9;

        var palette = _global;
        var paletteCount = _globalCount;
        if ((packed & 0x80) != 0)
        {
            palette = _local;
            paletteCount = ReadPalette(_local, 2 << (packed & 7), "local");
        }
        if (paletteCount == 0)
            throw new InvalidDataException($"The GIF image at byte {_pos} has no colour table, local or global.");
        var minCodeSize = Byte("LZW code size");
        if (minCodeSize is < 1 or > 11)
            throw new InvalidDataException($"The GIF image has an LZW code size of {minCodeSize}; 1 to 11 are valid.");
        var dataLength = GatherSubBlocks(ref _lzwData);

        ApplyLastDisposal();
        Disposal = _gceDisposal;
        DelayHundredths = _gceDelay;
        var transparent = _gceTransparent;
        _gceDisposal = 0;
        _gceDelay = 0;
        _gceTransparent = -1;
        if (Disposal == 3) _canvas.CopyTo(_saved ??= new Color32[_canvas.Length], 0);
        // Restoring before the first image would show nothing; like ImageMagick, the first image stays.
        _lastDisposal = _images++ == 0 && Disposal == 3 ? 1 : Disposal;
        (_lastLeft, _lastTop, _lastWidth, _lastHeight) = (left, top, width, height);

        // Rows are drawn as they decode, and only where they meet the logical screen, so a frame
        // that declares itself larger than the screen costs no more than the screen.
        var count = (long)width * height;
        if (count == 0) return;
        if (_indices.Length < width) _indices = new byte[width];
        Decompress(minCodeSize, dataLength, count, new RowSink(this, left, top, width, height, (packed & 0x40) != 0, palette, paletteCount, transparent));
    }

    /// <summary>Undoes what the previous image asked for before the next one is drawn.</summary>
    private void ApplyLastDisposal()
    {
        if (_lastDisposal == 3 && _saved is not null)
        {
            _saved.CopyTo(_canvas, 0);
        }
        else if (_lastDisposal == 2)
        {
            var x1 = Math.Min(Width, _lastLeft + _lastWidth);
            var y1 = Math.Min(Height, _lastTop + _lastHeight);
            for (var y = _lastTop; y < y1; y++)
                if (_lastLeft < x1) _canvas.AsSpan(y * Width + _lastLeft, x1 - _lastLeft).Clear();
        }
        _lastDisposal = 0;
    }

    /// <summary>Decodes LZW codes into rows handed to <paramref name="sink"/>; returns how many pixels it produced.</summary>
    private long Decompress(int minCodeSize, int dataLength, long count, RowSink sink)
    {
        var reader = new GifBitReader(_lzwData, dataLength);
        var clear = 1 << minCodeSize;
        var end = clear + 1;
        var next = clear + 2;
        var size = minCodeSize + 1;
        var prev = -1;
        byte first = 0;
        var written = 0L;
        for (var i = 0; i < clear; i++) _suffix[i] = (byte)i;

        while (written < count)
        {
            var code = reader.Read(size);
            if (code < 0 || code == end) break;
            if (code == clear)
            {
                next = clear + 2;
                size = minCodeSize + 1;
                prev = -1;
                continue;
            }
            if (prev < 0)
            {
                if (code > clear) break; // a damaged stream: no table entry to refer to yet
                first = (byte)code;
                sink.Put(first);
                written++;
                prev = code;
                continue;
            }
            if (code > next) break; // refers past the table: damaged data
            var inCode = code;
            var top = 0;
            if (code == next)
            {
                _stack[top++] = first;
                code = prev;
            }
            while (code > end)
            {
                _stack[top++] = _suffix[code];
                code = _prefix[code];
            }
            first = (byte)code;
            _stack[top++] = first;
            if (next < 4096)
            {
                _prefix[next] = (short)prev;
                _suffix[next] = first;
                next++;
                if (next == 1 << size && size < 12) size++;
            }
            prev = inCode;
            while (top > 0 && written < count)
            {
                sink.Put(_stack[--top]);
                written++;
            }
        }
        sink.Flush();
        return written;
    }

    /// <summary>Collects one row of indices at a time and draws it onto the canvas, clipped to the screen.</summary>
    private struct RowSink
    {
        private readonly GifDecoder _d;
        private readonly int _left, _top, _width, _height, _paletteCount, _transparent;
        private readonly bool _interlaced;
        private readonly Color32[] _palette;
        private int _col, _row;

        public RowSink(GifDecoder d, int left, int top, int width, int height, bool interlaced, Color32[] palette, int paletteCount, int transparent)
        {
            (_d, _left, _top, _width, _height, _interlaced) = (d, left, top, width, height, interlaced);
            (_palette, _paletteCount, _transparent) = (palette, paletteCount, transparent);
            _col = _row = 0;
        }

        public void Put(byte index)
        {
            _d._indices[_col++] = index;
            if (_col == _width) Flush();
        }

        /// <summary>Draws the row collected so far (a short last row when the data ended early).</summary>
        public void Flush()
        {
            if (_col == 0) return;
            var y = _top + (_interlaced ? InterlacedRow(_row, _height) : _row);
            var x1 = Math.Min(_d.Width, _left + _col);
            if (y < _d.Height && _left < x1)
            {
                var dst = y * _d.Width + _left;
                for (var i = 0; i < x1 - _left; i++, dst++)
                {
                    var index = _d._indices[i];
                    if (index != _transparent && index < _paletteCount) _d._canvas[dst] = _palette[index];
                }
            }
            _col = 0;
            _row++;
        }
    }

    /// <summary>The image row that the n-th stored row of an interlaced image belongs to.</summary>
    internal static int InterlacedRow(int n, int height)
    {
        var pass1 = (height + 7) / 8;
        if (n < pass1) return n * 8;
        n -= pass1;
        var pass2 = (height + 3) / 8;
        if (n < pass2) return n * 8 + 4;
        n -= pass2;
        var pass3 = (height + 1) / 4;
        if (n < pass3) return n * 4 + 2;
        n -= pass3;
        return n * 2 + 1;
    }
}
