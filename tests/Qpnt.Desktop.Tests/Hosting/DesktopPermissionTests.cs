/*
 * Checks that the shell's PMMgr calls are answered from PermissionSettings once
 * DesktopPermission.Install has put a PermissionAnswers in place. The first test sends one setting
 * through both the direct check and the callback request; the second asks PermissionSettings
 * itself and listens to the engine log.
 */
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;
using SDK;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>The shell's permission checks and requests answered by the desktop's facility from the settings.</summary>
[Collection(EngineCollection.Name)]
public sealed class DesktopPermissionTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("granted", true)]
    [InlineData("denied", false)]
    [InlineData("-1", false)]
    [InlineData("ask", false)] // no window to ask in
    public void Checks_and_requests_follow_the_permissions_setting(string? setting, bool granted)
    {
        using var engine = new EngineRuntime(new HeadlessPlatform(), EngineSettings.Defaults());
        var variable = PermissionSettings.VariableOf(PMMgr.PM_AUDIO);
        // Only the audio permission's variable gets the setting; any other name reads as unset, so
        // a lookup under the wrong name would answer granted and fail the denied rows.
        DesktopPermission.Install(new PermissionAnswers(new PermissionSettings(name => name == variable ? setting : null), new HeadlessPermissionPrompt()));

        Assert.Equal(granted, PMMgr.CheckPermission(PMMgr.PM_AUDIO));
        // Starts as null so that a callback that never came fails both the true and the false
        // rows.
        bool? answer = null;
        PMMgr.GetPermission(PMMgr.PM_AUDIO, 0, ok => answer = ok);
        engine.RunFrame();
        Assert.Equal(granted, answer);
    }

    [Fact]
    public void A_wrong_setting_answers_granted_and_is_warned_of_once_however_often_it_is_checked()
    {
        var settings = new PermissionSettings(_ => "maybe");
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning) warnings.Add(e.Message);
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            // Three checks against one expected warning: a warning for each check would leave
            // three entries and fail Assert.Single.
            for (var i = 0; i < 3; i++) Assert.Equal(PermissionMode.Granted, settings.ModeOf(PMMgr.PM_AUDIO));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.Contains("=\"maybe\" is not \"granted\", \"denied\" or \"ask\"", Assert.Single(warnings));
    }
}
