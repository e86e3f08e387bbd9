// Writes content/scenes/house.json from the layout in HouseLayout.cs:
//   dotnet run --project tools/HouseBuilder [-- PATH]
// A test checks that the committed scene is what the layout gives, so run this after each change.
using Hollen.Tools;

string path = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "content", "scenes", "house.json");
File.WriteAllText(path, HouseLayout.Build());
Console.WriteLine("wrote " + path);
return 0;

static string FindRepository()
{
    string? dir = Directory.GetCurrentDirectory();
    while (dir is not null && !File.Exists(Path.Combine(dir, "Hollen.slnx")))
        dir = Path.GetDirectoryName(dir);
    return dir ?? Directory.GetCurrentDirectory();
}
