using System.Text;

namespace Qpnt.Desktop.Hosting;

/// <summary>
/// Reads host message lines with a bound: a line longer than the limit (counted in UTF-8 bytes)
/// is read to its end and thrown away as it goes, so it never sits whole in memory; only its
/// first bytes are kept, to say in the log what it was.
/// </summary>
internal sealed class HostLineReader
{
    /// <summary>How much of a dropped line is kept to name it.</summary>
    public const int HeadChars = 256;

    private readonly TextReader _input;
    private readonly long _limit;
    private readonly char[] _buffer = new char[8192];
    private readonly StringBuilder _line = new();
    private int _pos, _end;

    public HostLineReader(TextReader input, long limitBytes)
    {
        _input = input;
        _limit = limitBytes;
    }

    /// <summary>
    /// The next line (without its end), or null at the end of input. For a line over the limit
    /// <paramref name="droppedBytes"/> is its length and the text returned is only its head.
    /// </summary>
    public string? ReadLine(out long droppedBytes)
    {
        droppedBytes = 0;
        _line.Clear();
        long bytes = 0;
        var any = false;
        while (true)
        {
            if (_pos == _end)
            {
                _end = _input.Read(_buffer, 0, _buffer.Length);
                _pos = 0;
                if (_end <= 0)
                {
                    _end = 0;
                    return any ? Finish(bytes, out droppedBytes) : null;
                }
            }
            any = true;
            while (_pos < _end)
            {
                var c = _buffer[_pos++];
                if (c == '\n') return Finish(bytes, out droppedBytes);
                bytes += c < 0x80 ? 1 : c < 0x800 || char.IsSurrogate(c) ? 2 : 3;
                if (bytes <= _limit) _line.Append(c);
                else if (_line.Length > HeadChars) _line.Length = HeadChars; // past the limit: only the head is kept
            }
        }
    }

    private string Finish(long bytes, out long droppedBytes)
    {
        if (_line.Length > 0 && _line[^1] == '\r' && bytes <= _limit) _line.Length--;
        droppedBytes = bytes > _limit ? bytes : 0;
        return droppedBytes > 0 ? _line.ToString(0, Math.Min(HeadChars, _line.Length)) : _line.ToString();
    }
}
