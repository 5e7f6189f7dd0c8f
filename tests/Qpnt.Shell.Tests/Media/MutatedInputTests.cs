using daFramework;
using Manager;

namespace Qpnt.Shell.Tests.Media;

/// <summary>
/// Damaged files (truncated, bit-flipped, with rewritten sizes) fed to every decoder path: each
/// ends with a result or with the data error its path reports, never with another exception.
/// </summary>
public sealed class MutatedInputTests
{
    private static readonly string[] Sources = { "dispose-Previous.gif", "interlace.gif", "comment.gif", "two-frames.webp", "still.png", "still.jpg" };

    [Fact]
    public void A_thousand_mutated_inputs_end_in_a_result_or_a_data_error()
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var random = new Random(1234);
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < 1000; i++)
        {
            var source = Sources[i % Sources.Length];
            var bytes = Mutate(MediaFixtures.Bytes(source), random);
            foreach (var (path, run) in Paths)
            {
                string outcome;
                try
                {
                    run(bytes);
                    outcome = "ok";
                }
                catch (InvalidDataException)
                {
                    outcome = "data error";
                }
                var key = path + " " + outcome;
                outcomes[key] = outcomes.GetValueOrDefault(key) + 1;
            }
        }
        // Both kinds of ending happen, so the mutations reach past the headers.
        Assert.Contains("gif ok", outcomes.Keys);
        Assert.Contains("gif data error", outcomes.Keys);
    }

    [Fact]
    public void The_frame_spread_decoder_calls_back_once_for_every_mutated_input()
    {
        using var engine = new ShellEngine { ExpectErrors = true };
        var host = new SceneObject("decoders").AddComponent<DecoderHost>();
        var random = new Random(4321);
        var calls = new int[300];
        var withFrames = 0;
        for (var i = 0; i < calls.Length; i++)
        {
            var n = i;
            host.StartRoutine(GifFrameDecoder.Decode(Mutate(MediaFixtures.Bytes(Sources[i % Sources.Length]), random), frames =>
            {
                calls[n]++;
                if (frames is { Count: > 0 }) withFrames++;
            }));
        }
        // Frames decode on the thread pool, which a busy machine makes slow: a generous guard, not a timing.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (calls.Contains(0) && guard.Elapsed < TimeSpan.FromSeconds(60)) engine.Frames();
        Assert.All(calls, c => Assert.Equal(1, c));
        Assert.InRange(withFrames, 1, calls.Length - 1);
    }

    private sealed class DecoderHost : Behaviour
    {
    }

    private static readonly (string path, Action<byte[]> run)[] Paths =
    {
        ("gif", b => TextureManage.LoadGifData(b)),
        ("webp", b => TextureManage.LoadWebpTextureData(b)),
        // The still path: the engine's decoder, which checks JPEG segments first.
        ("still", b => Texture2D.FromEncoded(b)),
    };

    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        switch (random.Next(3))
        {
            case 0:
                return bytes[..random.Next(bytes.Length)];
            case 1:
                for (var flips = random.Next(1, 6); flips > 0; flips--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            default:
                // Sizes sit near the start of every format: rewrite one of the first 40 bytes.
                bytes[random.Next(Math.Min(40, bytes.Length))] = (byte)random.Next(256);
                return bytes;
        }
    }
}
