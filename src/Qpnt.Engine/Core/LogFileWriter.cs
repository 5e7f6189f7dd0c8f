using System.Text;

namespace Qpnt.Engine;

/// <summary>
/// The log file, written either line by line as it is logged (what --log asks for: a crash loses
/// nothing logged before it) or behind the logging threads: lines are queued and one writer thread
/// opens the file, writes what has come through a buffer and flushes whenever the queue runs dry,
/// so no logging thread ever waits for the disk. <see cref="Dispose"/> writes what is queued.
/// </summary>
internal sealed class LogFileWriter : IDisposable
{
    private readonly string _path;
    private readonly object _gate = new();
    private readonly Queue<string>? _queue;
    private readonly Thread? _thread;
    private readonly Action? _beforeOpen;
    private StreamWriter? _writer;
    private bool _closing;

    private LogFileWriter(string path, bool behind, Action? beforeOpen)
    {
        _path = System.IO.Path.GetFullPath(path);
        _beforeOpen = beforeOpen;
        if (!behind)
        {
            _writer = Open(_path);
            _writer.AutoFlush = true;
            return;
        }
        _queue = new Queue<string>();
        _thread = new Thread(WriteBehind) { IsBackground = true, Name = "qpnt log file" };
        _thread.Start();
    }

    /// <summary>Every line reaches the file before <see cref="Add"/> returns.</summary>
    public static LogFileWriter Direct(string path) => new(path, false, null);

    /// <summary>Lines are written on a thread of the writer's own; <paramref name="beforeOpen"/> runs there first (tidying old files).</summary>
    public static LogFileWriter Behind(string path, Action? beforeOpen = null) => new(path, true, beforeOpen);

    public string Path => _path;

    public void Add(string line)
    {
        if (_queue is null)
        {
            _writer!.WriteLine(line);
            return;
        }
        lock (_gate)
        {
            if (_closing) return;
            _queue.Enqueue(line);
            if (_queue.Count == 1) Monitor.Pulse(_gate);
        }
    }

    public void Dispose()
    {
        if (_thread is null)
        {
            _writer?.Dispose();
            return;
        }
        lock (_gate)
        {
            _closing = true;
            Monitor.Pulse(_gate);
        }
        // Bounded: a disk that hangs must not keep the process from ending.
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    private void WriteBehind()
    {
        try
        {
            _beforeOpen?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tidying is a courtesy; the run's own file matters more.
        }
        try
        {
            _writer = Open(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _queue!.Clear();
            Console.Error.WriteLine($"qpnt: the log file '{_path}' cannot be written: {e.Message}");
            return;
        }
        var batch = new List<string>();
        while (true)
        {
            bool closing;
            lock (_gate)
            {
                while (_queue!.Count == 0 && !_closing) Monitor.Wait(_gate);
                while (_queue.Count > 0) batch.Add(_queue.Dequeue());
                closing = _closing;
            }
            try
            {
                foreach (var line in batch) _writer.WriteLine(line);
                _writer.Flush();
            }
            catch (IOException)
            {
                // A full disk: the lines are lost, the run goes on.
            }
            batch.Clear();
            if (closing) break;
        }
        _writer.Dispose();
    }

    private static StreamWriter Open(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 16 * 1024), new UTF8Encoding(false));
    }
}
