namespace Qpnt.Desktop.Tests.Watch;

/// <summary>
/// A game source folder of the smallest game (one project, one bundle with one word) under a
/// temporary root, with a data folder beside it. Its start line "[tiny] code N, word W" shows
/// which build's code and which build's bundle a start used.
/// </summary>
internal sealed class TinyGameSource : IDisposable
{
    public const string StartLine = "[tiny] code ";

    // The game compiles against the engine and shell next to the tests (the folder qpnt gives as QpntBin).
    private const string Project = """
        <Project Sdk="Microsoft.NET.Sdk">
          <PropertyGroup>
            <TargetFramework>net10.0</TargetFramework>
            <AssemblyName>HotFixProject</AssemblyName>
            <Nullable>enable</Nullable>
            <ImplicitUsings>enable</ImplicitUsings>
          </PropertyGroup>
          <ItemGroup>
            <Reference Include="$(QpntBin)Qpnt.Engine.dll" Private="false" />
            <Reference Include="$(QpntBin)Qpnt.Shell.dll" Private="false" />
          </ItemGroup>
        </Project>
        """;

    // A megabyte per domain and an object kept across scene loads: an old domain that is not let
    // go shows in the memory, and a kept game object must not hold its domain.
    private const string Code = """
        using Manager;
        using Qpnt.Engine;

        namespace HotFixProject;

        public static class Game
        {
            private static readonly byte[] Level = new byte[1 << 20];

            public static void GameStart()
            {
                Level[0] = 1;
                var kept = new SceneObject("tiny-kept");
                kept.AddComponent<Keeper>();
                EngineObject.DontDestroyOnLoad(kept);
                ResourceManager.Instance!.LoadAsset<TextAsset>("words.ab", "word", w => Loger.Debug("[tiny] code 1, word " + w?.Text.Trim()));
            }
        }

        public sealed class Keeper : Behaviour
        {
        }
        """;

    public TinyGameSource()
    {
        Root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));
        SourceDir = Path.Combine(Root, "tiny");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(SourceDir, "bundles", "words"));
        File.WriteAllText(Path.Combine(SourceDir, "Tiny.csproj"), Project);
        File.WriteAllText(CodeFile, Code);
        SetWord("apple");
    }

    public string Root { get; }

    public string SourceDir { get; }

    public string DataDir { get; }

    public string CodeFile => Path.Combine(SourceDir, "Game.cs");

    public string WordFile => Path.Combine(SourceDir, "bundles", "words", "word.txt");

    public static string Started(int code, string word) => $"{StartLine}{code}, word {word}";

    public void SetWord(string word) => File.WriteAllText(WordFile, word + "\n");

    public void SetCode(int code) => Edit(CodeFile, c => System.Text.RegularExpressions.Regex.Replace(c, @"code \d+", $"code {code}"));

    public void Edit(string file, Func<string, string> change) => File.WriteAllText(file, change(File.ReadAllText(file)));

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
