using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>The trust record a build writes beside files.txt (outside it), and reads back at publish.</summary>
internal static class BuildTrust
{
    public static UpdateTrustRecord? Read(string outDir)
    {
        var file = Path.Combine(outDir, UpdateTrustRecord.FileName);
        if (!File.Exists(file)) return null;
        try
        {
            return UpdateTrustRecord.Parse(File.ReadAllText(file));
        }
        catch (FormatException e)
        {
            throw new BuildError($"{file}: {e.Message}");
        }
    }

    /// <summary>The record for <c>--trust</c> and <c>--game</c>; null when neither is given (a build as before).</summary>
    public static UpdateTrustRecord? Make(string src, IReadOnlyList<string> trustFiles, string? game)
    {
        if (trustFiles.Count == 0 && game is null) return null;
        game ??= Path.GetFileName(Path.GetFullPath(src).TrimEnd(Path.DirectorySeparatorChar));
        if (game.Length == 0 || game.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw new BuildError($"--game '{game}': a game id is one word without spaces.");
        var keys = new List<MinisignPublicKey>();
        foreach (var file in trustFiles)
        {
            var key = KeyFiles.ReadPublic(file);
            if (!keys.Contains(key)) keys.Add(key);
        }
        return new UpdateTrustRecord(game, keys);
    }
}
