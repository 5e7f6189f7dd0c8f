namespace Qpnt.Samples.GameServer;

/// <summary>Every submitted score, in memory, kept sorted best first (ties: earlier first).</summary>
public sealed class ScoreBoard
{
    private readonly List<ScoreEntry> _scores = new();

    /// <summary>Adds a score and returns its rank (1 is best).</summary>
    public int Submit(string player, int score)
    {
        lock (_scores)
        {
            var at = _scores.FindIndex(s => s.Score < score);
            if (at < 0) at = _scores.Count;
            _scores.Insert(at, new ScoreEntry { Player = player, Score = score });
            return at + 1;
        }
    }

    public ScoreEntry[] Top(int count)
    {
        lock (_scores) return _scores.Take(count).Select(s => s.Clone()).ToArray();
    }
}
