using Cannonfall.Tools.ShopGen;

// Writes the shop into the game scene: the 18 cannon looks, the shop managers, the 3D showcase and the shop panel; and
// the same looks onto the menu's cannon. Run from the repository root:
//   dotnet run --project tools/ShopGen                      rewrites src/Cannonfall/scenes/Level1.json and Menu.json
//   dotnet run --project tools/ShopGen -- --merge-into F    merges the game scene's part into another copy of it instead
// Repeatable: running it again gives the same file. Then remake the icons: tools/icons/remake-look-icons.sh

string scenes = Path.Combine(FindRepositoryRoot(), "src/Cannonfall/scenes");
string levelPath = Path.Combine(scenes, "Level1.json");
int into = Array.IndexOf(args, "--merge-into");
if (into >= 0)
{
    if (into + 1 >= args.Length) throw new ArgumentException("--merge-into needs a file");
    levelPath = Path.GetFullPath(args[into + 1]);
}
File.WriteAllText(levelPath, ShopMerge.Merge(File.ReadAllText(levelPath)));
Console.WriteLine($"merged the shop ({Looks.Page1.Count + Looks.Page2.Count} looks) into {levelPath}");
if (into < 0)
{
    string menuPath = Path.Combine(scenes, "Menu.json");
    File.WriteAllText(menuPath, ShopMerge.MergeMenu(File.ReadAllText(menuPath)));
    Console.WriteLine($"merged the looks into {menuPath}");
}
return 0;

static string FindRepositoryRoot()
{
    for (string? dir = Directory.GetCurrentDirectory(); dir is not null; dir = Path.GetDirectoryName(dir))
        if (File.Exists(Path.Combine(dir, "Cannonfall.slnx"))) return dir;
    throw new InvalidOperationException("run from inside the repository (no Cannonfall.slnx found above the current folder)");
}
