namespace Qpnt.Shell.Tests.Audio;

/// <summary>
/// A test that plays through the real audio output into a PulseAudio server of its own. Under the
/// load of every test project running at once the sound library has crashed the whole test host,
/// so it runs on its own: `make test-audio` (QPNT_HEARD_AUDIO=1).
/// </summary>
public sealed class HeardAudioFactAttribute : FactAttribute
{
    public HeardAudioFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("QPNT_HEARD_AUDIO") != "1")
            Skip = "Runs alone with QPNT_HEARD_AUDIO=1 (make test-audio): it plays through a real sound server.";
    }
}
