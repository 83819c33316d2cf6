using Velmor.Engine;

namespace Velmor.Game.Tests;

public class TouchReachCheckTests
{
    /// <summary>The content check's findings for one scene whose "Thing" root carries the given component, with a collider at the end of a chain of names.</summary>
    static List<string> Problems(string component, string chain, string tag = "Untagged")
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmor-reach-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        try
        {
            var names = chain.Split('/');
            string node = $$"""{ "name": "{{names[^1]}}", "tag": "{{tag}}", "collider": "box" }""";
            for (int i = names.Length - 2; i >= 0; i--) node = $$"""{ "name": "{{names[i]}}", "children": [ {{node}} ] }""";
            string components = component == "" ? "" : $$""" "components": [ { "type": "{{component}}" } ], """;
            File.WriteAllText(Path.Combine(dir, "Scenes", "Reach.json"),
                $$"""{ "objects": [ { "name": "Thing", {{components}} "children": [ {{node}} ] } ] }""");
            return ContentCheck.Run(dir).Select(p => p.objectPath).ToList();
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("RoomObject", "Hit", true)]              // one level too high: the grandparent is above the object
    [InlineData("RoomObject", "Body/Hit", false)]        // object / body / collider
    [InlineData("RoomObject", "Body/Part/Hit", true)]    // one level too deep
    [InlineData("ObjectButton", "Hit", true)]            // a device's grab follows the same rule
    [InlineData("ObjectButton", "Body/Hit", false)]
    [InlineData("StandSpot", "Body/Hit", false)]
    [InlineData("", "Hit", false)]                       // a wall or floor that only blocks rays
    [InlineData("", "Body/Part/Hit", false)]
    [InlineData("RoomObject", "A/B/C/Hit", false)]       // far below: a container, not a misplaced collider
    public void A_tappable_collider_that_can_never_reach_what_it_sits_under_is_reported(string component, string chain, bool reported)
    {
        var problems = Problems(component, chain);
        Assert.Equal(reported ? new[] { "Thing/" + chain } : Array.Empty<string>(), problems);
    }

    [Fact]
    public void A_collider_with_another_tag_blocks_by_design_and_is_not_reported()
    {
        Assert.Empty(Problems("RoomObject", "Hit", tag: "Wall"));
    }
}
