namespace Velmor.Desktop.Tests;

/// <summary>
/// A new installation begins with the start-up note its package brings for the kind of start; a data folder's own
/// note, which follows the player's starts, is never replaced by it.
/// </summary>
public class StartupProfileTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "velmor-profile-" + Guid.NewGuid().ToString("N"));
    string program => Path.Combine(root, "program");
    string data => Path.Combine(root, "data");

    public StartupProfileTests()
    {
        Directory.CreateDirectory(program);
        Directory.CreateDirectory(data);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Own => File.ReadAllText(Path.Combine(data, StartupProfile.FILE_NAME));

    [Theory]
    [InlineData(false, "menu")]
    [InlineData(true, "room")]
    public void A_data_folder_without_a_note_begins_with_the_packages_note_of_its_kind_of_start(bool intoRoom, string expected)
    {
        File.WriteAllText(Path.Combine(program, StartupProfile.FILE_NAME), "menu");
        File.WriteAllText(Path.Combine(program, StartupProfile.ROOM_FILE_NAME), "room");

        Assert.True(StartupProfile.SeedFromPackage(data, program, StartupProfile.PackagedNameFor(intoRoom)));
        Assert.Equal(expected, Own);
    }

    [Fact]
    public void The_folders_own_note_stays_and_a_package_without_notes_changes_nothing()
    {
        File.WriteAllText(Path.Combine(program, StartupProfile.ROOM_FILE_NAME), "room");
        Assert.False(StartupProfile.SeedFromPackage(data, program, StartupProfile.FILE_NAME));
        Assert.False(File.Exists(Path.Combine(data, StartupProfile.FILE_NAME)));

        File.WriteAllText(Path.Combine(data, StartupProfile.FILE_NAME), "the player's own");
        Assert.False(StartupProfile.SeedFromPackage(data, program, StartupProfile.ROOM_FILE_NAME));
        Assert.Equal("the player's own", Own);
    }
}
