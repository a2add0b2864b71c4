/*
 * Checks that ContentPackage.CheckScene finds faults in a scene's JSON and says where they are,
 * and that it passes a scene using the members content may set. Scene and OneMarker, imported from
 * SceneText, wrap fragments into full scene texts, and Package puts such a text into a package. No
 * stage is created here: the check needs only the package and a registry of allowed types.
 */
using TeloVarin.Platform.Content;
using static TeloVarin.Platform.Tests.Content.SceneText;

namespace TeloVarin.Platform.Tests.Content;

public sealed class SceneCheckTests
{
    /// <summary>
    /// Builds a package around the text and returns the error for further checks. Assert.Throws
    /// accepts only the exact exception type, so a stray JSON or cast exception fails the test.
    /// </summary>
    private static ContentException CheckFails(string sceneJson)
    {
        var package = ContentPackage.FromBytes("hall_N", Package(sceneJson).Build());
        return Assert.Throws<ContentException>(() => package.CheckScene("scenes/hall.json", ContentTestRegistry.Create()));
    }

    /// <summary>
    /// Each row pairs a scene text with a piece of the expected message. Some inputs sit just past
    /// a limit: 3000000000 is above the Int32 maximum of 2147483647, 1e39 is above the largest
    /// float of about 3.4e38, and layer 32 follows the last valid 31. A rotation of four zeros has
    /// no length and so cannot be normalised. Plain derives from Component and not from Behaviour,
    /// so it has no enabled state to switch off.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        // what the package may create
        { Scene("""{"id":1,"name":"A","components":[{"type":"Unlisted"}]}"""), "components[0] (Unlisted): the component type \"Unlisted\" is not one content scenes may create" },
        { Scene("""{"id":1,"name":"A","components":[{"type":"TeloVarin.Platform.Tests.Content.Marker"}]}"""), "is not one content scenes may create" },
        { Scene("""{"id":1,"name":"A","components":[{"type":"Transform"}]}"""), "is not one content scenes may create" },
        { Scene("""{"id":1,"name":"A","components":[{"type":"Plain","enabled":false}]}"""), "a Plain cannot be disabled" },
        // which members it may set
        { OneMarker("\"colour\":1"), "Marker has no member \"colour\"" },
        { OneMarker("\"fixedValue\":1"), "has no member \"fixedValue\"" },
        { OneMarker("\"setByCode\":1"), "has no member \"setByCode\"" },
        { OneMarker("\"ReadOnly\":1"), "has no member \"ReadOnly\"" },
        { OneMarker("\"Enabled\":false"), "has no member \"Enabled\"" },
        { OneMarker("\"Name\":\"x\""), "has no member \"Name\"" },
        { OneMarker("\"callback\":null"), "callback: has the type Action, which content scenes cannot set" },
        { OneMarker("\"areas\":[{\"name\":\"a\",\"size\":1}]"), "areas[0]: Area has no member \"size\"" },
        // values of the wrong kind
        { OneMarker("\"count\":\"3\""), "count: expects a whole number" },
        { OneMarker("\"count\":1.5"), "expects a whole number" },
        { OneMarker("\"count\":3000000000"), "expects a whole number that fits Int32" },
        { OneMarker("\"weight\":1e39"), "weight: expects a number" },
        { OneMarker("\"label\":3"), "label: expects a text" },
        { OneMarker("\"flag\":1"), "expects true or false" },
        { OneMarker("\"kind\":\"Window\""), "kind: expects one of None, Door, Seat" },
        { OneMarker("\"kind\":7"), "expects one of" },
        { OneMarker("\"kind\":null"), "kind: cannot be null" },
        { OneMarker("\"offset\":[1,2]"), "offset: expects a list of 3 numbers" },
        { OneMarker("\"turn\":[0,0,0,0]"), "turn: is not a rotation" },
        { OneMarker("\"tint\":\"red\""), "tint: expects a colour" },
        { OneMarker("\"names\":\"a\""), "names: expects a list" },
        { OneMarker("\"names\":[\"a\",2]"), "names[1]: expects a text" },
        // references
        { OneMarker("\"target\":{\"object\":99}"), "target: refers to object 99, which the scene does not hold" },
        { OneMarker("\"points\":[{\"object\":1},{\"object\":2}]"), "points[1]: refers to object 2" },
        { OneMarker("\"target\":5"), "target: expects a reference {\"object\": id}" },
        { OneMarker("\"target\":{\"object\":1,\"x\":2}"), "expects a reference" },
        { OneMarker("\"partner\":{\"object\":1}"), "partner: expects a reference {\"component\": id}" },
        { OneMarker("\"partner\":{\"component\":42}"), "partner: refers to component 42, which the scene does not hold" },
        { OneMarker("\"partner\":{\"component\":11}", """,{"id":2,"name":"B","components":[{"id":11,"type":"Plain"}]}"""), "refers to component 11, a Plain, where a Marker is needed" },
        { OneMarker("\"sound\":{\"asset\":\"sounds/missing.wav\"}"), "sound: no asset \"sounds/missing.wav\" in the package" },
        { OneMarker("\"picture\":{\"asset\":\"textures/broken.png\"}"), "picture: asset \"textures/broken.png\" is not a readable Texture (bad picture)" },
        { OneMarker("\"picture\":\"textures/map.png\""), "expects an asset" },
        // objects
        { Scene("""{"id":1,"name":"A"},{"id":1,"name":"B"}"""), "objects[1] \"B\": repeats the object id 1" },
        { Scene("""{"id":0,"name":"A"}"""), "needs an id above 0" },
        { Scene("""{"id":1,"name":"A","parent":2},{"id":2,"name":"B"}"""), "objects[0] \"A\".parent: refers to object 2, which is not an object listed before this one" },
        { Scene("""{"id":1,"name":"A","parent":1}"""), "not an object listed before" },
        { Scene("""{"id":1,"name":"A","layer":32}"""), "layer: must be between 0 and 31" },
        { Scene("""{"id":1,"name":"A","position":[0,1]}"""), "position: expects a list of 3 numbers" },
        { Scene("""{"id":1,"name":"A","rotation":[0,0,0,0]}"""), "rotation: is not a rotation" },
        { Scene("""{"id":1,"name":"A","components":[{"id":5,"type":"Plain"},{"id":5,"type":"Plain"}]}"""), "repeats the component id 5" },
        // the file itself
        { Scene("""{"id":1,"name":"A","colour":"red"}"""), "not a valid scene description" },
        { Scene("""{"id":1,"name":"A"}""")[..^10], "not a valid scene description" },
        { """{"objects":[]}""", "not a scene description: it does not say \"format\"" },
        { """{"format":"telovarin-content-scene","version":3,"objects":[]}""", "scene version 3 is not supported" },
        { "[1,2]", "not a valid scene description" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Every_fault_is_found_before_anything_is_made_and_named_with_its_place(string sceneJson, string message)
    {
        // Type names must match the registered short name, so even the full name of Marker is
        // refused. A parent must be listed earlier, which rules out an object being its own parent
        // as well as circles.
        var error = CheckFails(sceneJson);
        // The message leads with the package name and the scene path, and the place within the
        // scene follows, such as areas[0] or objects[1]. Rows that repeat a kind of fault give
        // only the part of the text that matters.
        Assert.StartsWith("hall_N: scenes/hall.json: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_scene_the_package_does_not_list_is_refused()
    {
        // Scenes are looked up in the manifest's list, so a path that names a picture asset is
        // refused before its content is read as a scene.
        var package = ContentPackage.FromBytes("hall_N", Package(Scene("")).Build());
        var error = Assert.Throws<ContentException>(() => package.CheckScene("textures/map.png", ContentTestRegistry.Create()));
        Assert.Contains("lists no scene \"textures/map.png\"", error.Message);
    }

    [Fact]
    public void A_sound_scene_passes_and_counts_its_objects_and_components()
    {
        // Object 1 refers to object 2 and component 11, which are listed after it: references may
        // look ahead, while a parent may not. The partner is component 10, the marker itself, so a
        // component may refer to itself. Null is accepted for maybeKind because that member is
        // nullable, unlike kind. The turn is 90 degrees about Y, and big needs the range of a
        // long.
        var json = OneMarker(
            """
            "count":3,"big":9000000000,"weight":0.5,"precise":0.1,"label":"门","flag":true,"kind":"Seat","maybeKind":null,
            "anchor":[1,2],"offset":[1,2,3],"turn":[0,0.7071068,0,0.7071068],"tint":"#FF000080",
            "target":{"object":2},"point":{"object":2},"partner":{"component":10},"plain":{"component":11},
            "points":[{"object":1},{"object":2}],"names":["a","b"],"areas":[{"name":"north","anchor":[0.5,1]}],
            "sound":{"asset":"sounds/step.wav"},"picture":{"asset":"textures/map.png"},"Settable":4
            """,
            """,{"id":2,"name":"B","parent":1,"components":[{"id":11,"type":"Plain","fields":{"text":"x"}}]}""");
        var package = ContentPackage.FromBytes("hall_N", Package(json).Build());

        var summary = package.CheckScene("scenes/hall.json", ContentTestRegistry.Create());

        // Two objects, A and B, and two components, the Marker and the Plain; the transform each
        // object has is not counted.
        Assert.Equal(new ContentSceneSummary("hall", "scenes/hall.json", 2, 2), summary);
    }
}
