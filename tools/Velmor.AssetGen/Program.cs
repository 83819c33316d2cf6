/*
 * Picks one resources folder, then runs every generator family against it and prints each path
 * they yield. The families shown here are iterators, so the nested loop is what makes them draw
 * and save; merely calling Write does nothing. The exit code is 0 after a full run or a help
 * request, and 2 for surplus arguments or when no repository root is found.
 */
using Velmor.AssetGen.Pictures;
using Velmor.AssetGen.Sound;

namespace Velmor.AssetGen;

/// <summary>
/// Writes the game's generated pictures and sounds into the resource folder. The output is
/// committed, so every generator is deterministic: fixed seeds, no clock, no machine state.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 || (args.Length == 1 && args[0] is "-h" or "--help"))
        {
            Console.Error.WriteLine("usage: dotnet run --project tools/Velmor.AssetGen -- [resources folder]");
            // One argument here means help was asked for, which is a success; more than one is a
            // usage error.
            return args.Length == 1 ? 0 : 2;
        }

        string resources;
        if (args.Length == 1)
        {
            resources = Path.GetFullPath(args[0]);
        }
        else
        {
            var root = FindRepoRoot(Directory.GetCurrentDirectory());
            if (root == null)
            {
                Console.Error.WriteLine(
                    $"no Velmor.slnx found in {Directory.GetCurrentDirectory()} or any folder above it; pass the resources folder as an argument");
                return 2;
            }
            resources = Path.Combine(root, "resources");
        }

        var families = new Func<string, IEnumerable<string>>[]
        {
            Textures.Write,
            UiIcons.Write,
            AppIcon.Write,
            Symbols.Write,
            Boards.Write,
            Items.Write,
            DemoSprite.Write,
            CursorMachines.Write,
            CubeLocks.Write,
            CubeMachines.Write,
            Effects.Write,
            Music.Write,
        };
        int count = 0;
        foreach (var family in families)
            foreach (var file in family(resources))
            {
                count++;
                // Forward slashes keep the listing the same on Windows and elsewhere.
                Console.WriteLine(Path.GetRelativePath(resources, file).Replace('\\', '/'));
            }
        Console.WriteLine($"{count} files written to {resources}");
        return 0;
    }

    private static string FindRepoRoot(string start)
    {
        // Parent is null at the top of the drive, which ends the climb and leads to the null
        // result that Main reports.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx")))
                return dir.FullName;
        return null;
    }
}
