/*
 * Regenerates the documentation folder named by the single argument, writing one page per
 * namespace through PageWriter and collecting the links for README.md along the way.
 */
using System.Reflection;
using System.Text;
using Qpnt.ApiDocs;

// qpnt-apidocs OUT: one Markdown page per namespace of the game-facing API, and an index.
var output = args.Length == 1 ? args[0] : throw new ArgumentException("usage: Qpnt.ApiDocs OUT_FOLDER");
var api = new GameApi();
Directory.CreateDirectory(output);
// Clears pages of namespaces that no longer exist; any other Markdown file kept directly in this
// folder is lost too.
foreach (var old in Directory.GetFiles(output, "*.md")) File.Delete(old);
var index = new StringBuilder("# The game-facing API\n\nMade by `make docs` from the XML documentation of the assemblies a game compiles against\n(`Qpnt.Engine.dll`, `Qpnt.Shell.dll`); edit the comments in the source, not these pages.\n\n");
// Grouping spans the assemblies, so a namespace they share gets one page instead of being
// overwritten.
foreach (var group in GameApi.Assemblies.SelectMany(GameApi.Types).GroupBy(t => t.Namespace ?? "(global)"))
{
    var file = group.Key + ".md";
    index.Append($"- [{group.Key}]({file}): {string.Join(", ", group.Select(t => $"`{PageWriter.Name(t)}`"))}\n");
    File.WriteAllText(Path.Combine(output, file), PageWriter.Page(api, group.Key, group));
}
File.WriteAllText(Path.Combine(output, "README.md"), index.ToString());
Console.WriteLine($"docs: wrote {output}");
