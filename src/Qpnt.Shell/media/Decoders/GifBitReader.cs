namespace daFramework;

/// <summary>
/// Reads LZW codes least-significant bit first from the image data, which is first gathered out
/// of its length-prefixed sub-blocks into one run, so code reads never cross a block edge.
/// </summary>
internal struct GifBitReader
{
    private readonly byte[] _data;
    private readonly int _length;
    private int _pos;
    private uint _bits;
    private int _count;

    public GifBitReader(byte[] data, int length)
    {
        _data = data;
        _length = length;
        _pos = 0;
        _bits = 0;
        _count = 0;
    }

    /// <summary>The next code of <paramref name="size"/> bits, or -1 once the data runs out.</summary>
    public int Read(int size)
    {
        while (_count < size)
        {
            if (_pos >= _length) return -1;
            _bits |= (uint)_data[_pos++] << _count;
            _count += 8;
        }
        var code = (int)(_bits & ((1u << size) - 1));
        _bits >>= size;
        _count -= size;
        return code;
    }
}
