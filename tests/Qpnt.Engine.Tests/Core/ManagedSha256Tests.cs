using System.Security.Cryptography;

namespace Qpnt.Engine.Tests.Core;

public sealed class ManagedSha256Tests
{
    /// <summary>Every length up to three blocks: the padding's edges at 55, 56 and 64 bytes among them.</summary>
    [Fact]
    public void The_digest_is_the_platforms_sha256_for_every_length_across_the_block_edges()
    {
        var random = new Random(7);
        for (var length = 0; length <= 200; length++)
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.True(SHA256.HashData(data).AsSpan().SequenceEqual(ManagedSha256.Hash(data)), $"length {length}");
        }
    }

    /// <summary>A message appended in pieces of every size (one byte, across a block, many blocks at once) has the digest of the whole.</summary>
    [Fact]
    public void A_message_appended_in_pieces_has_the_digest_of_the_whole()
    {
        var random = new Random(11);
        var data = new byte[5000];
        random.NextBytes(data);
        foreach (var pieces in new[] { new[] { 1 }, new[] { 63, 1 }, new[] { 64 }, new[] { 65, 127 }, new[] { 7, 300, 2000 } })
        {
            var sha = new ManagedSha256();
            var at = 0;
            for (var i = 0; at < data.Length; i++)
            {
                var take = Math.Min(pieces[i % pieces.Length], data.Length - at);
                sha.Append(data.AsSpan(at, take));
                at += take;
            }
            Assert.True(SHA256.HashData(data).AsSpan().SequenceEqual(sha.Finish()), $"pieces {string.Join('/', pieces)}");
        }
    }
}
