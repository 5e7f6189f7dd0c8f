/*
 * Pins the folder name made from a game's key: the cleaned last part of its path, or "game" if
 * nothing is left, then a dash and eight hex digits of the key's SHA-256.
 */
using System.Security.Cryptography;
using System.Text;

namespace Qpnt.Engine.Tests.Device;

public sealed class DataFolderNameTests
{
    /// <summary>The data folder a game's key names stays where earlier builds put it.</summary>
    [Theory]
    [InlineData("/home/ana/games/sample", "sample")]
    [InlineData("/opt/qpnt/sample/", "sample")]
    [InlineData("C:\\Games\\Ünïcødé 游戏", "C__Games__n_c_d____")]
    [InlineData("/srv/..hidden.", "hidden")]
    [InlineData("/srv/...", "game")]
    [InlineData("", null)]
    public void A_games_data_folder_keeps_its_name(string key, string? name)
    {
        var folder = DesktopSettingsBuilder.DefaultDataFolder("/u", key);
        if (name is null)
        {
            // An empty key gets the plain data folder, without name or hash.
            Assert.Equal(Path.Combine("/u", "data"), folder);
            return;
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..8];
        Assert.Equal(Path.Combine("/u", "data", name + "-" + hash), folder);
    }
}
