namespace Velmor.Engine.Tests;

/// <summary>
/// Where the game finds its resource folder: a release package started from any working directory, a macOS
/// application bundle, a build in the repository, and the developer's override.
/// </summary>
public class ResourceFolderLookupTests
{
    [Theory]
    // program folder                  resource folder made               expected (null: none found)
    [InlineData("pkg",                  "pkg/resources",                    "pkg/resources")]
    [InlineData("Velmor.app/Contents/MacOS", "Velmor.app/Contents/Resources/resources", "Velmor.app/Contents/Resources/resources")]
    [InlineData("repo/src/Velmor.Desktop/bin/Release/net10.0", "repo/resources", "repo/resources")]
    [InlineData("lonely/bin",            "elsewhere/resources",              null)]
    public void The_folder_is_found_from_the_program_folder_alone(string program, string made, string expected)
    {
        var root = Directory.CreateTempSubdirectory("velmor-lookup").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, program));
            Directory.CreateDirectory(Path.Combine(root, made, "Scenes"));
            string found = Resources.FindDefaultRoot(null, Path.Combine(root, program));
            Assert.Equal(expected == null ? null : Path.Combine(root, expected), found);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_environment_variable_wins_over_the_folder_next_to_the_program_when_it_exists()
    {
        var root = Directory.CreateTempSubdirectory("velmor-lookup").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "pkg", "resources", "Scenes"));
            var own = Directory.CreateDirectory(Path.Combine(root, "mine")).FullName;
            Assert.Equal(own, Resources.FindDefaultRoot(own, Path.Combine(root, "pkg")));
            // A variable naming a folder that is not there is ignored rather than leaving the game without resources.
            Assert.Equal(Path.Combine(root, "pkg", "resources"), Resources.FindDefaultRoot(Path.Combine(root, "gone"), Path.Combine(root, "pkg")));
        }
        finally { Directory.Delete(root, true); }
    }
}
