using System.Collections;
using Qpnt.Engine;

namespace Manager;

public sealed partial class AppDomainManager
{
    /// <summary>
    /// The loose-file loader: reads the assembly and its symbols as files of the streaming
    /// code folder, one frame at a time, and sets the domain up. The boot does not use it; a
    /// missing file is logged and the load is tried with whatever came back.
    /// </summary>
    internal IEnumerator _LoadHotFixAssembly()
    {
        var dllPath = _GetFilePath(CODE_DLL_FILE_NAME);
        Loger.Debug("------------------------ code path " + Application.StreamingAssetsPath + "/" + CODE_DLL_FILE_NAME);
        EngineLog.Info("dllFilePath " + dllPath);
        var dllRequest = WebRequest.Get(Address(dllPath));
        while (!dllRequest.IsDone) yield return null;
        if (dllRequest.Error is { } dllError) Loger.Error("-------------------- load code error !!! " + dllError);
        var dll = dllRequest.Bytes ?? Array.Empty<byte>();
        var pdbRequest = WebRequest.Get(Address(_GetFilePath(CODE_PDB_FILE_NAME)));
        while (!pdbRequest.IsDone) yield return null;
        if (pdbRequest.Error is { } pdbError) Loger.Error("-------------------- load pdb error !!! " + pdbError);
        var pdb = pdbRequest.Bytes ?? Array.Empty<byte>();
        fs = new MemoryStream(dll, writable: false);
        p = new MemoryStream(pdb, writable: false);
        Domain().LoadAssembly(fs, p);
        SetUp();
    }

    private static string Address(string path) =>
        Path.IsPathRooted(path) && !path.Contains("://", StringComparison.Ordinal) ? new Uri(path).AbsoluteUri : path;
}
