using Facetra.Content;

// Makes the built-in content from its descriptions and checks it:
//   build [--resources DIR] [--sheet FILE]   write arts, tables and dioramas, check them, draw the contact sheet
//   check [--resources DIR]                  check the packaged content only
//   --only A,B                               draw only the pictures whose label holds A or B, large
var command = args.Length > 0 ? args[0] : "build";
string? option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
var root = ContentPaths.RepositoryRoot();
var resources = option("--resources") ?? Path.Combine(root, "src", "Facetra", "Resources");
var sheet = option("--sheet") ?? Path.Combine(root, "artifacts", "content", "contact-sheet.png");
var only = option("--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries);

switch (command)
{
    case "build":
        ContentWriter.Write(resources);
        return ContentReport.CheckAll(resources, sheet, only) ? 0 : 1;
    case "check":
        return ContentReport.CheckAll(resources, null) ? 0 : 1;
    default:
        Console.Error.WriteLine("usage: build [--resources DIR] [--sheet FILE] [--only A,B] | check [--resources DIR]");
        return 2;
}
