// The designers' content checker: loads every file under content/, builds every template
// and scene, and prints every problem. Exit code 0 when the content is clean, 1 otherwise.
//
//   dotnet run --project tools/Throk.ContentCheck [content folder]
using System.Diagnostics;
using Throk.Engine.Content;
using Throk.Game.Game;

string folder;
try
{
    folder = args.Length > 0 ? Path.GetFullPath(args[0]) : ContentFolder.Find(Directory.GetCurrentDirectory());
}
catch (DirectoryNotFoundException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}

var clock = Stopwatch.StartNew();
var library = GameContent.Open(folder);
var problems = GameContent.Check(library);
foreach (var problem in problems)
{
    Console.WriteLine(problem);
}

Console.WriteLine(
    $"{folder}: {library.Scenes.Count} scene(s), {library.TemplateNames.Count()} template(s), "
    + $"{library.Assets.Catalogs.Sum(c => c.Names.Count())} asset(s); {problems.Count} problem(s) in {clock.ElapsedMilliseconds} ms");
return problems.Count == 0 ? 0 : 1;
