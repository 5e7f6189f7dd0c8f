namespace Qpnt.Samples.GameServer;

/// <summary>Every submitted score, in memory, kept sorted best first (ties: earlier first).</summary>
public sealed class ScoreBoard
{
    private readonly List<ScoreEntry> _scores = new();

    /// <summary>Raised after each submission with the player and the score (for the ghosts' WebSocket).</summary>
    public event Action<string, int>? Submitted;

    /// <summary>Adds a score and returns its rank (1 is best).</summary>
    public int Submit(string player, int score)
    {
        int rank;
        lock (_scores)
        {
            var at = _scores.FindIndex(s => s.Score < score);
            if (at < 0) at = _scores.Count;
            _scores.Insert(at, new ScoreEntry { Player = player, Score = score });
            rank = at + 1;
        }
        Submitted?.Invoke(player, score);
        return rank;
    }

    public ScoreEntry[] Top(int count)
    {
        lock (_scores) return _scores.Take(count).Select(s => s.Clone()).ToArray();
    }
}
