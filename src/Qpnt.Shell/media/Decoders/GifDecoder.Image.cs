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

        var count = width * height;
        if (count == 0) return;
        if (_indices.Length < count) _indices = new byte[count];
        var decoded = Decompress(minCodeSize, dataLength, count);
        Draw(left, top, width, height, (packed & 0x40) != 0, decoded, palette, paletteCount, transparent);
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

    /// <summary>Decodes LZW codes into <see cref="_indices"/>; returns how many pixels it produced.</summary>
    private int Decompress(int minCodeSize, int dataLength, int count)
    {
        var reader = new GifBitReader(_lzwData, dataLength);
        var clear = 1 << minCodeSize;
        var end = clear + 1;
        var next = clear + 2;
        var size = minCodeSize + 1;
        var prev = -1;
        byte first = 0;
        var output = _indices;
        var written = 0;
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
                output[written++] = first;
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
            while (top > 0 && written < count) output[written++] = _stack[--top];
        }
        return written;
    }

    private void Draw(int left, int top, int width, int height, bool interlaced, int decoded,
        Color32[] palette, int paletteCount, int transparent)
    {
        var x1 = Math.Min(Width, left + width);
        var rows = (decoded + width - 1) / width;
        for (var row = 0; row < rows; row++)
        {
            var y = top + (interlaced ? InterlacedRow(row, height) : row);
            if (y >= Height || left >= x1) continue;
            var src = row * width;
            var srcEnd = Math.Min(decoded, src + (x1 - left));
            var dst = y * Width + left;
            for (var i = src; i < srcEnd; i++, dst++)
            {
                var index = _indices[i];
                if (index != transparent && index < paletteCount) _canvas[dst] = palette[index];
            }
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
