namespace Qpnt.Bundler;

/// <summary>Bad input to a build or publish: the message is the one line the user sees, naming the file.</summary>
internal sealed class BuildError : Exception
{
    public BuildError(string message) : base(message)
    {
    }
}
