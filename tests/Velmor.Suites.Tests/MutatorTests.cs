/*
 * Applies the fuzzer's JSON mutations to a small scene and checks that the promised damage is
 * really in the output. A test picks mutations with a seeded Random, or builds them by hand, and
 * passes them to Apply, which returns the text, descriptions and extra files. Some results are
 * searched as raw text, because parsing could reject or hide the damage; others are parsed to
 * follow their structure. The scene must keep the objects, keys and paths that the tests refer to.
 */
using System.Text.Json.Nodes;
using Velmor.Suites;

namespace Velmor.Suites.Tests;

/// <summary>
/// A mutator that quietly stops producing what its class promises would leave the fuzz run green and useless,
/// so each class is held to the damage it names.
/// </summary>
public class MutatorTests
{
    const string SCENE = """
        { "objects": [ { "name": "Room", "children": [
            { "name": "Lamp", "texture": "Textures/wood", "position": [0, 1, 2],
              "components": [ { "type": "RoomObject", "isHidden": false, "count": 3 } ] } ] } ] }
        """;

    static string Mutate(string kind, int seed = 1)
    {
        var mutations = JsonMutator.Pick(JsonMutator.Parse(SCENE), new Random(seed), new[] { kind }, 1);
        // Pick is limited to one kind, and this check stops a test from passing on some other
        // damage.
        Assert.Equal(kind, mutations[0].kind);
        return JsonMutator.Apply(SCENE, mutations).text;
    }

    /// <summary>
    /// A high surrogate must be followed directly by a low one, and a low one preceded by a high
    /// one. Thus D800 DC00 is a proper pair, while either half alone, or the two in reverse order,
    /// gives true.
    /// </summary>
    static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && (i + 1 == s.Length || !char.IsLowSurrogate(s[i + 1]))) return true;
            if (char.IsLowSurrogate(s[i]) && (i == 0 || !char.IsHighSurrogate(s[i - 1]))) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Lone_surrogates_reach_the_text_raw_or_escaped(int seed)
    {
        var text = Mutate("lone-surrogate", seed);
        // An escaped surrogate is plain ASCII in the text, so the scan above cannot see it and the
        // escapes are searched for as well.
        Assert.True(HasLoneSurrogate(text) || text.Contains("\\ud800") || text.Contains("\\udc00"), text);
    }

    [Fact]
    public void A_duplicated_key_is_written_twice()
    {
        var text = Mutate("duplicate-key");
        var keys = new[] { "\"name\"", "\"texture\"", "\"position\"", "\"components\"", "\"children\"", "\"type\"", "\"isHidden\"", "\"count\"", "\"objects\"" };
        // Splitting on a key gives one piece more than its occurrences. "name" stands twice in the
        // scene, so it must appear at least three times to count as duplicated.
        Assert.Contains(keys, k => text.Split(k).Length - 1 > SCENE.Split(k).Length - 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Deep_nesting_goes_past_the_default_reader_depth(int seed)
    {
        var text = Mutate("deep-nesting", seed);
        // System.Text.Json reads 64 levels by default, so 65 openers in a row, of arrays or of
        // objects, are just past it.
        Assert.True(text.Contains(new string('[', 65)) || text.Contains(string.Concat(Enumerable.Repeat("{\"a\":", 65))), text[..200]);
    }

    [Fact]
    public void A_nul_character_lands_inside_a_string()
    {
        var text = Mutate("nul-in-string");
        Assert.Contains("\\u0000", text);
        Assert.NotNull(JsonNode.Parse(text)); // still valid JSON: the NUL must get past the parser to the loader
    }

    [Fact]
    public void An_action_cycle_is_an_auto_started_hub_whose_next_action_is_itself()
    {
        var doc = JsonNode.Parse(Mutate("action-cycle"))!;
        var loop = Find(doc["objects"]!.AsArray(), "FuzzLoop", "");
        Assert.NotNull(loop);
        var components = loop.Value.node["components"]!.AsArray();
        Assert.Equal("ActionsHub", (string)components[0]!["type"]!);
        // The expected value is the path where the hub was found, so a link to another object
        // would fail.
        Assert.Equal(loop.Value.path, (string)components[0]!["nextActions"]![0]!);
        Assert.Equal(loop.Value.path, (string)components[1]!["objectActions"]![0]!);
    }

    /// <summary>
    /// Searches depth first and returns the first object of that name with its slash-separated
    /// path, such as Room/Lamp, or null if there is none.
    /// </summary>
    static (JsonNode node, string path)? Find(JsonArray objects, string name, string prefix)
    {
        foreach (var o in objects)
        {
            // At the top level the prefix is empty and the path is the bare name, without a
            // leading slash.
            string path = prefix.Length == 0 ? (string)o!["name"]! : prefix + "/" + (string)o!["name"]!;
            if ((string)o["name"]! == name) return (o, path);
            if (o["children"] is JsonArray children && Find(children, name, path) is { } hit) return hit;
        }
        return null;
    }

    [Fact]
    public void A_template_bomb_writes_a_chain_of_templates_each_placing_ten_of_the_next()
    {
        var mutations = JsonMutator.Pick(JsonMutator.Parse(SCENE), new Random(1), new[] { "template-bomb" }, 1);
        var result = JsonMutator.Apply(SCENE, mutations);
        Assert.Contains("Prefabs/FuzzBomb0", result.text);
        // Ten placements per template multiply along the chain: two links make 100 objects and
        // three make 1,000. Only the first link is opened here.
        Assert.True(result.extraFiles.Count >= 3);
        var first = JsonNode.Parse(result.extraFiles["Prefabs/FuzzBomb0.json"])!;
        var placed = first["objects"]![0]!["children"]!.AsArray();
        Assert.Equal(10, placed.Count);
        Assert.All(placed, p => Assert.Equal("Prefabs/FuzzBomb1", (string)p!["template"]!));
    }

    [Fact]
    public void The_same_seed_gives_the_same_inputs_and_a_mutation_applies_alone()
    {
        var doc = JsonNode.Parse(SCENE, documentOptions: JsonMutator.Reading)!;
        var a = JsonMutator.Pick(doc, new Random(42), JsonMutator.SceneKinds, 3);
        // A second Random with the same seed is needed, since the first has moved on through its
        // sequence.
        var b = JsonMutator.Pick(doc, new Random(42), JsonMutator.SceneKinds, 3);
        Assert.Equal(JsonMutator.Apply(SCENE, a).text, JsonMutator.Apply(SCENE, b).text);
        var alone = JsonMutator.Apply(SCENE, a, new HashSet<int> { 1 });
        Assert.Single(alone.descriptions);
        // The mutation keeps its number from the full list when applied alone, so a description
        // still identifies it.
        Assert.StartsWith("#1 ", alone.descriptions[0]);
    }

    // Deep nesting inside a child that is then copied: a seed of 4 nests 100,000 deep and copies 50,000 times,
    // which would pass the longest string there is; a seed of 1 nests 200 deep and copies 1,000 times.
    [Theory]
    [InlineData(4, true)]
    [InlineData(1, false)]
    public void A_splice_copied_past_the_text_budget_gives_way_to_null(int seed, bool capped)
    {
        // The order matters: the nesting goes into the child first, and the second mutation then
        // copies the object holding it. Seed 4 would need 100,000 times 50,000, or 5 billion,
        // nested openers; seed 1 needs only 200,000.
        var mutations = new List<Mutation>
        {
            new("deep-nesting", new object[] { "objects", 0, "children", 0, "position", 0 }, seed),
            new("many-siblings", new object[] { "objects", 0 }, seed),
        };
        var result = JsonMutator.Apply(SCENE, mutations);
        Assert.InRange(result.text.Length, 1, JsonMutator.MAX_TEXT);
        Assert.Equal(capped, result.descriptions.Any(d => d.Contains("null placed instead")));
        // When capped, no nested run may remain in the text; when not capped, one must be there,
        // which shows that the smaller splice was really written.
        Assert.Equal(capped, !result.text.Contains("[[[[") && !result.text.Contains("{\"a\":{\"a\":"));
    }
}
