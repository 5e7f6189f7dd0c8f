/*
 * Checks AssetBundle.Verify, which answers within the call: it returns the asset names or throws,
 * and these tests start no engine for it. The bad files come from BundleFileFailureTests, which
 * holds both ways of reading to the same reasons. They part at a damaged entry, which a load
 * reports for the one asset and Verify for the whole file.
 */
using System.Text;
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Assets;

/// <summary>Reading a bundle file whole without loading it: what a start-up reads ahead with.</summary>
public sealed class BundleVerifyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and all can use
    /// the name x.ab.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qpnt-tests", Guid.NewGuid().ToString("N"));

    public BundleVerifyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_whole_bundle_gives_its_asset_names_and_nothing_is_loaded()
    {
        var path = Path.Combine(_dir, "x.ab");
        BundleZip.WriteNotes(path, "x.ab", "the notes");

        Assert.Equal(["notes"], AssetBundle.Verify(path));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [MemberData(nameof(BundleFileFailureTests.BadFiles), MemberType = typeof(BundleFileFailureTests))]
    public void A_file_that_is_no_bundle_throws_the_reason_a_load_would_give(string label, Action<string> make, string reason)
    {
        var path = Path.Combine(_dir, "x.ab");
        make(path);
        // Record.Exception returns null when nothing is thrown, and each branch below fails on
        // null too.
        var e = Record.Exception(() => AssetBundle.Verify(path));
        switch (label)
        {
            // Checked by type alone, so the wording may differ from that of a load.
            case "missing file":
                Assert.IsType<FileNotFoundException>(e);
                break;
            case "not a zip":
                // The load adds "is not a readable bundle" to the archive's own reason.
                Assert.IsType<InvalidDataException>(e);
                break;
            default:
                Assert.True(e is not null && e.Message.Contains(reason), $"{label}: {e?.Message}");
                break;
        }
    }

    [Fact]
    public void A_damaged_entry_that_a_load_finds_only_at_its_asset_fails_the_whole_read()
    {
        var path = Path.Combine(_dir, "x.ab");
        BundleZip.WriteNotes(path, "x.ab", "the notes, stored as they are");
        var bytes = File.ReadAllBytes(path);
        // Just the content of the notes changes; the index stays intact, so the error has to come
        // from reading the entry itself.
        bytes[bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("stored"))] ^= 0x20;
        File.WriteAllBytes(path, bytes);

        var e = Assert.IsType<InvalidDataException>(Record.Exception(() => AssetBundle.Verify(path)));
        Assert.Contains("damaged", e.Message);
    }
}
