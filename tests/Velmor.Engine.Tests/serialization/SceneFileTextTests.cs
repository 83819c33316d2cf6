namespace Velmor.Engine.Tests;

/// <summary>
/// JSON lets a file escape half of a surrogate pair on its own ("\ud800"); the parser accepts it, but it is no
/// character, so wherever the reader meets it, it is an ordinary error naming the object and field.
/// </summary>
public class SceneFileTextTests : IDisposable
{
    readonly TempResources res = new();

    public void Dispose() => res.Dispose();

    // The object as it stands in the JSON text: "\\ud800" is the escape itself, not a character of the test.
    [Theory]
    [InlineData("""{ "name": "Room", "components": [ { "type": "ValueHolder", "tint": "#ff00\ud800" } ] }""", "Room", "ValueHolder.tint")]
    [InlineData("""{ "name": "Room", "components": [ { "type": "ValueHolder", "text": "a\udc00b" } ] }""", "Room", "ValueHolder.text")]
    [InlineData("""{ "name": "Room", "components": [ { "type": "ValueHolder", "mood": "\ud800" } ] }""", "Room", "ValueHolder.mood")]
    [InlineData("""{ "name": "Room", "components": [ { "type": "ValueHolder", "target": "Room/\udfff" } ] }""", "Room", "ValueHolder.target")]
    [InlineData("""{ "name": "Room", "components": [ { "type": "ValueHolder", "picture": "Textures/\ud800" } ] }""", "Room", "ValueHolder.picture")]
    [InlineData("""{ "name": "Room", "components": [ { "type": "Value\ud800Holder" } ] }""", "Room", "components[0].type")]
    [InlineData("""{ "name": "Room", "tag": "\udc00" }""", "Room", "tag")]
    [InlineData("""{ "name": "Ro\ud800om" }""", "", "objects[0].name")]
    [InlineData("""{ "name": "Room", "components": [ { "type": "ValueHolder", "scores": { "\ud800": 1 } } ] }""", "Room", "ValueHolder.scores.\\ud800")]
    public void An_escaped_lone_surrogate_is_an_error_naming_file_object_and_field(string obj, string objectPath, string field)
    {
        var e = res.Fails("{ \"objects\": [ " + obj + " ] }");
        var error = e.errors.First(err => err.message.Contains("surrogate"));
        Assert.Equal(("Scenes/Test.json", objectPath, field), (error.file, error.objectPath, error.field));
        Assert.Contains("malformed text", error.message);
    }

    [Fact]
    public void A_file_past_the_length_budget_is_refused_before_parsing_and_one_at_it_still_reads()
    {
        const string head = "{ \"objects\": [ { \"name\": \"Room\" } ] }";
        string atLimit = head + new string(' ', SceneFile.MAX_FILE_LENGTH - head.Length);
        Assert.Equal("Room", res.Parse(atLimit).rootNames[0]);

        var error = Assert.Single(res.Fails(atLimit + " ").errors);
        Assert.Equal(("Scenes/Test.json", "", ""), (error.file, error.objectPath, error.field));
        Assert.Contains($"more than the {SceneFile.MAX_FILE_LENGTH}", error.message);
    }
}
