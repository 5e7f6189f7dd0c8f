using Qpnt.Bundler;

namespace Qpnt.Desktop.Cli;

/// <summary>A text progress bar: redrawn in place on a terminal, one line per whole percent when the output is redirected.</summary>
internal sealed class ProgressBar(TextWriter output, bool inPlace)
{
    private const int Width = 30;
    private readonly bool _inPlace = inPlace;
    private int _shown = -1;

    public void Show(float doneKb, float allKb)
    {
        var share = allKb <= 0 ? 1 : Math.Clamp(doneKb / allKb, 0, 1);
        var percent = (int)(share * 100);
        if (percent == _shown) return;
        _shown = percent;
        var filled = (int)(share * Width);
        var line = $"[{new string('#', filled)}{new string('.', Width - filled)}] {percent,3}% {ByteSize.Text(doneKb * 1024.0)} of {ByteSize.Text(allKb * 1024.0)}";
        if (_inPlace) output.Write("\r" + line);
        else output.WriteLine(line);
    }

    public void End()
    {
        if (_inPlace && _shown >= 0) output.WriteLine();
    }
}
