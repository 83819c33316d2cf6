/*
 * Exercises StartupProfile on two temporary folders, one playing the installed program with its
 * packaged notes and one the player's data folder. SeedFromPackage is checked by its result and by
 * the text that ends up in the data folder, ClearOtherBuilds by the files left behind. The last
 * test needs no files and looks only at how note names follow from assemblies.
 */
namespace Velmor.Desktop.Tests;

/// <summary>
/// A data folder without a start-up note of this build (a new installation, an update) begins with the note its
/// package brings for the kind of start; the folder's own note, which follows the player's starts, is never replaced,
/// and other builds' notes are cleared away.
/// </summary>
public class StartupProfileTests : IDisposable
{
    /// <summary>
    /// A fixed name in the shape the last test demands, 16 hex digits between prefix and extension,
    /// so the file tests do not depend on the running build's real name.
    /// </summary>
    const string OWN = "startup-0123456789abcdef.jitprofile";

    readonly string root = Path.Combine(Path.GetTempPath(), "velmor-profile-" + Guid.NewGuid().ToString("N"));
    string program => Path.Combine(root, "program");
    string data => Path.Combine(root, "data");

    public StartupProfileTests()
    {
        Directory.CreateDirectory(program);
        Directory.CreateDirectory(data);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Reads the file anew at each use, and throws if no note was written.
    /// </summary>
    string Own => File.ReadAllText(Path.Combine(data, OWN));

    [Theory]
    [InlineData(false, "menu")]
    [InlineData(true, "room")]
    public void A_data_folder_without_this_builds_note_begins_with_the_packages_note_of_its_kind_of_start(bool intoRoom, string expected)
    {
        // Each packaged note contains the word for its kind, so the text found later tells which
        // one was copied: intoRoom true must yield "room".
        File.WriteAllText(Path.Combine(program, StartupProfile.FILE_NAME), "menu");
        File.WriteAllText(Path.Combine(program, StartupProfile.ROOM_FILE_NAME), "room");

        Assert.True(StartupProfile.SeedFromPackage(data, program, StartupProfile.PackagedNameFor(intoRoom), OWN));
        Assert.Equal(expected, Own);
    }

    [Fact]
    public void The_folders_own_note_stays_and_a_package_without_notes_changes_nothing()
    {
        // Only the room note is packaged, so asking for the other kind must fail rather than fall
        // back to it.
        File.WriteAllText(Path.Combine(program, StartupProfile.ROOM_FILE_NAME), "room");
        Assert.False(StartupProfile.SeedFromPackage(data, program, StartupProfile.FILE_NAME, OWN));
        Assert.False(File.Exists(Path.Combine(data, OWN)));

        // The packaged note asked for next does exist, so the refusal can only come from the note
        // already in the data folder.
        File.WriteAllText(Path.Combine(data, OWN), "the player's own");
        Assert.False(StartupProfile.SeedFromPackage(data, program, StartupProfile.ROOM_FILE_NAME, OWN));
        Assert.Equal("the player's own", Own);
    }

    [Fact]
    public void Other_builds_notes_are_cleared_but_never_the_packages_own()
    {
        foreach (var name in new[] { OWN, "startup.jitprofile", "startup-fedcba9876543210.jitprofile" })
            File.WriteAllText(Path.Combine(data, name), name);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{}");
        StartupProfile.ClearOtherBuilds(data, program, OWN);
        // Both sides are sorted because Directory.GetFiles promises no order.
        Assert.Equal(new[] { OWN, "preferences.json" }.Order(StringComparer.Ordinal), Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A data folder that is the program's folder keeps the package's notes.
        File.WriteAllText(Path.Combine(program, StartupProfile.FILE_NAME), "menu");
        // The trailing separator spells the same folder differently, so comparing the two paths as
        // plain strings would miss the match and the packaged note could be deleted.
        StartupProfile.ClearOtherBuilds(program + Path.DirectorySeparatorChar, program, OWN);
        Assert.True(File.Exists(Path.Combine(program, StartupProfile.FILE_NAME)));
    }

    [Fact]
    public void Each_build_of_the_games_assemblies_names_its_own_note()
    {
        var game = typeof(StartupProfile).Assembly;
        var tests = typeof(StartupProfileTests).Assembly;
        Assert.Matches("^startup-[0-9a-f]{16}\\.jitprofile$", StartupProfile.OwnFileName);
        // The same assemblies must give the same name again, or a start could not find the note
        // kept for its own build.
        Assert.Equal(StartupProfile.NameFor(game, tests), StartupProfile.NameFor(game, tests));
        Assert.NotEqual(StartupProfile.NameFor(game), StartupProfile.NameFor(tests));
    }
}
