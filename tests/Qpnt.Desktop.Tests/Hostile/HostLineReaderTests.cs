/*
 * Checks how HostLineReader treats lines at and over its byte limit, and how StdioHost.Printable
 * escapes text for the log. The reader is fed by Generated, a TextReader that makes up its
 * characters on demand, so that the memory measured is the reader's own and not the input's.
 */
using Qpnt.Desktop.Hosting;

namespace Qpnt.Desktop.Tests.Hostile;

public sealed class HostLineReaderTests
{
    /// <summary>Text made as it is read, so a line of any length costs the test nothing.</summary>
    private sealed class Generated : TextReader
    {
        private readonly Queue<(string Text, long Repeat)> _parts;
        private string _current = "";
        /// <summary>
        /// Plays of the current part still to come, the one under way included; above 1 the part is
        /// rewound instead of the next one being taken.
        /// </summary>
        private long _left;
        private int _at;

        public Generated(params (string Text, long Repeat)[] parts) => _parts = new(parts);

        public override int Read(char[] buffer, int index, int count)
        {
            var n = 0;
            while (n < count)
            {
                if (_at == _current.Length)
                {
                    if (_left > 1) { _left--; _at = 0; }
                    else if (_parts.TryDequeue(out var next)) (_current, _left, _at) = (next.Text, next.Repeat, 0);
                    else break;
                    // An empty part has no character to copy, so the loop turns to the next one
                    // before indexing into it.
                    if (_current.Length == 0) continue;
                }
                buffer[index + n++] = _current[_at++];
            }
            return n;
        }
    }

    private const string Prefix = "{\"key\":\"grpc\",\"method\":\"/a.B/C\",\"msg\":\"";

    /// <summary>Rows: a line's length in bytes of "x" (or "é", two bytes each) against a limit of 1000.</summary>
    [Theory]
    [InlineData("x", 1000, false)]
    [InlineData("x", 1001, true)]
    [InlineData("é", 500, false)]
    [InlineData("é", 501, true)]
    [InlineData("x", 300_000_000, true)]
    public void A_line_over_the_limit_is_skipped_as_it_is_read_and_the_next_line_is_whole(string unit, long repeat, bool dropped)
    {
        // The limit leaves 1000 bytes for the repeated unit: the prefix and the closing quote and
        // brace, 2 bytes, are added on top. So 500 "é" (1000 bytes) just fit and 501 (1002 bytes)
        // do not.
        var reader = new HostLineReader(new Generated((Prefix, 1), (unit, repeat), ("\"}\n{\"key\":\"next\"}\r\n", 1)), 1000 + Prefix.Length + 2);
        // Counted for this thread alone, so tests running beside this one do not disturb the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var first = reader.ReadLine(out var droppedBytes);
        var second = reader.ReadLine(out var secondDropped);

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1 << 20, $"the skipped line was held: {allocated} bytes");
        Assert.Equal(dropped, droppedBytes > 0);
        if (dropped)
        {
            Assert.Equal(Prefix.Length + repeat * (unit == "x" ? 1 : 2) + 2, droppedBytes);
            Assert.StartsWith("{\"key\":\"grpc\",\"method\":\"/a.B/C\"", first);
            Assert.True(first!.Length <= HostLineReader.HeadChars);
        }
        else Assert.Equal(Prefix.Length + repeat * (unit == "x" ? 1 : 2) + 2, System.Text.Encoding.UTF8.GetByteCount(first!));
        // The second line loses its "\r\n" and reports 0 dropped bytes, so nothing of the first
        // line's count or text carries over.
        Assert.Equal(("{\"key\":\"next\"}", 0L), (second, secondDropped));
        Assert.Null(reader.ReadLine(out _));
    }

    [Theory]
    [InlineData("bad \u0001 byte \uFFFD", "bad \\u0001 byte \\uFFFD")]
    [InlineData("line\nbreak\ttab", "line\\u000Abreak\\u0009tab")]
    public void Text_of_a_refused_line_reaches_the_log_escaped(string text, string logged) =>
        Assert.Equal(logged, StdioHost.Printable(text));
}
