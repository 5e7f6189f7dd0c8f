using System.Text;

namespace Qpnt.Engine;

/// <summary>
/// update-trust.txt, beside files.txt in a bundle set (not listed in it): the game's id, which a
/// signed update must name, and the public keys its updates must be signed with. The packaged set
/// holds the one the build recorded; an updated set holds the keys its update handed on.
/// </summary>
public sealed class UpdateTrustRecord
{
    /// <summary>The record's file name, beside files.txt in a bundle set.</summary>
    public const string FileName = "update-trust.txt";
    private const string Title = "# qpnt update trust: the game's id and the minisign public keys its updates must be signed with";

    /// <summary>Makes a record; throws on null arguments.</summary>
    /// <param name="game">The game id signed updates must name.</param>
    /// <param name="keys">The public keys an update may be signed with.</param>
    public UpdateTrustRecord(string game, IReadOnlyList<MinisignPublicKey> keys)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(keys);
        Game = game;
        Keys = keys;
    }

    /// <summary>The game id a signed update must name.</summary>
    public string Game { get; }
    /// <summary>The public keys an update must be signed with (any one of them).</summary>
    public IReadOnlyList<MinisignPublicKey> Keys { get; }

    /// <exception cref="FormatException">Names the first bad line.</exception>
    public static UpdateTrustRecord Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? game = null;
        var keys = new List<MinisignPublicKey>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith("game ", StringComparison.Ordinal) && game is null) game = line[5..];
            else if (line.StartsWith("key ", StringComparison.Ordinal))
            {
                try
                {
                    keys.Add(MinisignPublicKey.Parse(line[4..]));
                }
                catch (FormatException e)
                {
                    throw new FormatException($"line {i + 1}: {e.Message}");
                }
            }
            else throw new FormatException($"line {i + 1} is neither 'game ID' nor 'key PUBLIC_KEY'");
        }
        return new UpdateTrustRecord(game ?? throw new FormatException("it names no game"), keys);
    }

    /// <summary>The record's text as written to update-trust.txt; <see cref="Parse"/> reads it back.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Title).Append('\n').Append("game ").Append(Game).Append('\n');
        foreach (var key in Keys) sb.Append("key ").Append(key.Line).Append('\n');
        return sb.ToString();
    }
}
