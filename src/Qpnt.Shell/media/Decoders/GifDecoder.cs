using System.Text;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A streaming GIF decoder: reports the file's blocks one token at a time and keeps the logical
/// screen composed by the disposal rules, so each image token yields the whole canvas as shown.
/// Written here because no library at hand reports comment blocks, and the one that reads
/// animations restores "restore to background" frames to the previous canvas.
/// </summary>
/// <remarks>
/// Every read is bounds-checked: a damaged or truncated file ends in an
/// <see cref="InvalidDataException"/> naming what broke, never an overrun or an endless loop.
/// LZW data that ends early leaves the rest of that image undrawn, as browsers do.
/// </remarks>
public sealed partial class GifDecoder : IDisposable
{
    /// <summary>The default pixel budget, 16 M pixels (64 MB per canvas); the one in force is <see cref="InputLimits.ImagePixels"/>.</summary>
    public const int MaxPixels = 1 << 24;

    private readonly byte[] _data;
    private int _pos;
    private bool _ended;
    private readonly Color32[] _global;
    private readonly int _globalCount;
    private Color32[] _canvas;
    private Color32[]? _saved;
    private byte[] _indices = Array.Empty<byte>();
    private byte[] _lzwData = Array.Empty<byte>();

    // The graphic control extension applies to the next image only.
    private int _gceDisposal;
    private int _gceTransparent = -1;
    private int _gceDelay;

    // What the last image asked to be done before the next one is drawn.
    private int _lastDisposal;
    private int _lastLeft, _lastTop, _lastWidth, _lastHeight;

    /// <summary>Opens the decoder on a whole file; throws <see cref="InvalidDataException"/> when it is no GIF.</summary>
    public GifDecoder(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        if (data.Length < 13 || data[0] != 'G' || data[1] != 'I' || data[2] != 'F' || data[3] != '8'
            || (data[4] != '7' && data[4] != '9') || data[5] != 'a')
            throw new InvalidDataException("Not a GIF: the file does not start with GIF87a or GIF89a.");
        Width = data[6] | data[7] << 8;
        Height = data[8] | data[9] << 8;
        if (Width == 0 || Height == 0)
            throw new InvalidDataException($"The GIF's logical screen is empty ({Width}x{Height}).");
        ImageBudget.Check(Width, Height, 1, "The GIF's logical screen");
        var packed = data[10];
        _pos = 13;
        _global = new Color32[256];
        if ((packed & 0x80) != 0) _globalCount = ReadPalette(_global, 2 << (packed & 7), "global");
        _canvas = new Color32[Width * Height];
    }

    /// <summary>Logical screen width in pixels.</summary>
    public int Width { get; }

    /// <summary>Logical screen height in pixels.</summary>
    public int Height { get; }

    /// <summary>True until the trailer or the end of the bytes is reached.</summary>
    public bool HasMoreData => !_ended && _pos < _data.Length;

    /// <summary>After an image token: the composed canvas, rows from the top, valid until the next call.</summary>
    public ReadOnlySpan<Color32> Frame => _canvas;

    /// <summary>After an image token: its delay in hundredths of a second as written in the file.</summary>
    public int DelayHundredths { get; private set; }

    /// <summary>After an image token: how long it shows, in seconds; a delay of 0 or 1 counts as 0.1 s.</summary>
    public float DisplayTime => DelayHundredths <= 1 ? 0.1f : DelayHundredths * 0.01f;

    /// <summary>After an image token: its disposal method (0–3; other values act as 0).</summary>
    public int Disposal { get; private set; }

    /// <summary>After a comment token: its text, read as UTF-8.</summary>
    public string Comment { get; private set; } = "";

    /// <summary>Reads the next block; throws <see cref="InvalidDataException"/> for a damaged file.</summary>
    public GifToken NextToken()
    {
        if (!HasMoreData) return GifToken.End;
        var introducer = _data[_pos++];
        switch (introducer)
        {
            case 0x2C:
                ReadImage();
                return GifToken.Image;
            case 0x21:
                return ReadExtension();
            case 0x3B:
                _ended = true;
                return GifToken.End;
            default:
                throw new InvalidDataException($"Unknown GIF block 0x{introducer:X2} at byte {_pos - 1}.");
        }
    }

    private GifToken ReadExtension()
    {
        var label = Byte("extension label");
        if (label == 0xFE)
        {
            var length = GatherSubBlocks(ref _lzwData);
            Comment = Encoding.UTF8.GetString(_lzwData, 0, length);
            return GifToken.Comment;
        }
        if (label == 0xF9)
        {
            var size = Byte("graphic control size");
            Need(size, "graphic control");
            if (size >= 4)
            {
                var packed = _data[_pos];
                _gceDisposal = (packed >> 2) & 7;
                _gceDelay = _data[_pos + 1] | _data[_pos + 2] << 8;
                _gceTransparent = (packed & 1) != 0 ? _data[_pos + 3] : -1;
            }
            _pos += size;
        }
        SkipSubBlocks();
        return GifToken.Extension;
    }

    private int ReadPalette(Color32[] into, int count, string which)
    {
        Need(count * 3, which + " colour table");
        for (var i = 0; i < count; i++, _pos += 3)
            into[i] = new Color32(_data[_pos], _data[_pos + 1], _data[_pos + 2], 255);
        return count;
    }

    private byte Byte(string what)
    {
        Need(1, what);
        return _data[_pos++];
    }

    private void Need(int count, string what)
    {
        if (_data.Length - _pos < count)
            throw new InvalidDataException($"The GIF is truncated in its {what} at byte {_pos}.");
    }

    private void SkipSubBlocks()
    {
        while (true)
        {
            var size = Byte("sub-block size");
            if (size == 0) return;
            Need(size, "sub-block");
            _pos += size;
        }
    }

    /// <summary>Joins the sub-blocks that follow into <paramref name="buffer"/>; returns their length.</summary>
    private int GatherSubBlocks(ref byte[] buffer)
    {
        var length = 0;
        while (true)
        {
            var size = Byte("sub-block size");
            if (size == 0) return length;
            Need(size, "sub-block");
            if (buffer.Length < length + size) Array.Resize(ref buffer, Math.Max(length + size, buffer.Length * 2));
            Buffer.BlockCopy(_data, _pos, buffer, length, size);
            length += size;
            _pos += size;
        }
    }

    /// <summary>Ends decoding and drops the canvas and buffers; no further frames are decoded.</summary>
    public void Dispose()
    {
        _ended = true;
        _canvas = Array.Empty<Color32>();
        _saved = null;
        _indices = Array.Empty<byte>();
        _lzwData = Array.Empty<byte>();
    }
}
