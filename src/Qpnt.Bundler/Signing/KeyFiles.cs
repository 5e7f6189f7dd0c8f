/*
 * Reads a key file whole and leaves its validity to the engine's parser; only a format error or a
 * missing file becomes a BuildError, while a missing directory or denied access passes through as
 * thrown.
 */
using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>Reads the key files the commands name; a bad one is a <see cref="BuildError"/> naming it.</summary>
internal static class KeyFiles
{
    public static MinisignPublicKey ReadPublic(string file)
    {
        try
        {
            return MinisignPublicKey.Parse(File.ReadAllText(file));
        }
        catch (FormatException e)
        {
            throw new BuildError($"{file}: {e.Message}");
        }
        catch (FileNotFoundException)
        {
            throw new BuildError($"{file}: no such public key file.");
        }
    }

    /// <summary>
    /// The key is disposable: the caller owns it and disposes it after signing.
    /// </summary>
    public static MinisignSecretKey ReadSecret(string file)
    {
        try
        {
            return MinisignSecretKey.Parse(File.ReadAllText(file));
        }
        catch (FormatException e)
        {
            throw new BuildError($"{file}: {e.Message}");
        }
        catch (FileNotFoundException)
        {
            throw new BuildError($"{file}: no such secret key file.");
        }
    }
}
