using System.Reflection;
using Facetra.Content;
using Raylib_cs;

// Makes the built-in content from its descriptions and checks it; --help lists the commands.
ContentOptions options;
try
{
    options = ContentOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ContentOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ContentOptions.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine("Facetra.Content " + typeof(ContentOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
    return 0;
}
// The picture library reports every file it writes; only its warnings and errors are worth a line.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

var root = ContentPaths.RepositoryRoot();
var resources = options.Resources ?? Path.Combine(root, "src", "Facetra", "Resources");
if (options.Command == "check") return ContentReport.CheckAll(resources, null) ? 0 : 1;
ContentWriter.Write(resources);
var sheet = options.Sheet ?? Path.Combine(root, "artifacts", "content", "contact-sheet.png");
return ContentReport.CheckAll(resources, sheet, options.Only) ? 0 : 1;
