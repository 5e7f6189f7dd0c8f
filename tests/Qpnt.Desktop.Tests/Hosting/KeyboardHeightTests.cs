/*
 * Follows the keyboard height from AndroidViews, where the desktop side sets it, to InputManage,
 * where the shell reads it, through closed, shown and closed again.
 */
using Manager;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>The shell measures the desktop host's text box through the host views, as it measures a phone's keyboard.</summary>
[Collection(EngineCollection.Name)]
public sealed class KeyboardHeightTests
{
    [Fact]
    public void The_height_is_zero_until_the_box_shows_then_its_height_and_zero_again_when_it_closes()
    {
        using var engine = new EngineRuntime(new HeadlessPlatform(), EngineSettings.Defaults() with { ScreenWidth = 750, ScreenHeight = 1334 });
        AndroidViews.Register();
        // This state is static and outlives a test, so it is cleared before the first reading.
        AndroidViews.KeyboardHeight = 0;
        DesktopActivity.Current.mPlayer.mSoftInputDialog = null;

        Assert.Equal(0, InputManage.GetKeyboardHeight(true));

        AndroidViews.KeyboardShown(534);
        Assert.Equal(534, InputManage.GetKeyboardHeight(false));
        Assert.Equal(534, InputManage.GetKeyboardHeight(true));
        // The ratio is taken against the screen height set above: 534 / 1334 ≈ 0.4003, compared to
        // five decimals.
        Assert.Equal(534f / 1334, InputManage.GetKeyboardHeightRatio(false), 5);

        AndroidViews.KeyboardHeight = 0;
        Assert.Equal(0, InputManage.GetKeyboardHeight(true));
    }
}
