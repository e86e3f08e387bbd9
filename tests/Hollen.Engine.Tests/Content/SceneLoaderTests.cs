/*
 * Loads scene and template JSON through world.Scenes and checks the objects, settings and
 * references that result, or the exact place and reason given when a load is refused. Each loading
 * test writes its files with TempContent and only then creates the world. The valid scenes are
 * checked field by field, while the two large theories feed bad input to AssertLoadFails, which
 * expects the same error from LoadNow and in the log. The remaining tests cover what surrounds a
 * load: the scene that stays after a failure, build indexes, scene names and the lookup of
 * component types.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Content;

public class SceneLoaderTests
{
    /// <summary>
    /// Throws when no object or more than one has the name, so names looked up here must be unique
    /// in the scene.
    /// </summary>
    private static SceneObject Find(World w, string name) => w.Objects.Single(o => o.Name == name);

    /// <summary>
    /// Positions and angles pass through float arithmetic, so they are compared by distance, with
    /// room for rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private const string EverythingScene = """
    {
      "objects": [
        {
          "id": "probe", "name": "Probe", "tag": "Player", "layer": "UI", "static": true,
          "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
          "components": [
            {
              "type": "LoaderProbe",
              "count": 7, "big": 9000000000, "small": 200, "speed": 2.5, "precise": 0.125, "flag": true,
              "label": "hello: world",
              "mood": "Hunting", "senses": ["Sight", "Smell"],
              "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4],
              "rot": { "x": 0, "y": 0, "z": 0, "w": 1 },
              "tint": "#FF000080", "mask": ["Default", 4, "UI"], "area": [10, 20, 30, 40],
              "weights": [0.5, 1.5], "names": ["a", "b"],
              "patrol": { "speed": 3, "stops": [1, 2], "mood": "Alert", "fallback": { "speed": 0.5 } },
              "span": { "min": 1, "max": 2 }, "maybe": { "min": 5, "max": 6 },
              "target": "@door", "targetTransform": "@door", "door": "@door", "openable": "@door",
              "waypoints": ["@door", "@probe"], "doors": ["@door"],
              "prefab": "template:Crate", "prefabDoor": "template:Crate",
              "texture": "texture:wood",
              "secret": 42, "Reach": 1.5
            }
          ],
          "children": [
            { "name": "Eyes", "position": [0, 1.7, 0], "active": false, "layer": 4, "scale": [1, 2, 3] }
          ]
        },
        {
          "id": "door", "name": "Door",
          "components": [ { "type": "LoaderDoor", "enabled": false, "openAngle": 45 } ]
        },
        {
          "template": "Crate", "name": "Placed Crate", "position": [5, 0, 0],
          "components": [ { "type": "LoaderDoor", "openAngle": 10 }, { "type": "LoaderProbe", "count": 3 } ]
        }
      ]
    }
    """;

    /// <summary>
    /// It has no "name" of its own; the prototype is named after the file. The angle of 30 differs
    /// from the 10 in the scene, so the test can tell the prototype's value from the placed copy's.
    /// </summary>
    private const string CrateTemplate = """
    { "tag": "Crate", "components": [ { "type": "LoaderDoor", "openAngle": 30 } ], "children": [ { "name": "Lid" } ] }
    """;

    [Fact]
    public void EveryKindOfValueIsSetByName()
    {
        using var content = new TempContent().Scene("all", EverythingScene).Template("Crate", CrateTemplate);
        using var world = content.NewWorld();
        // The scene uses a "texture:" reference, and a kind without a resolver fails the load, so
        // this must be registered first. The resolver receives the part after the colon, "wood".
        world.Assets.Register("texture", (string name, Type wanted, out string error) =>
        {
            error = "";
            return new FakeTexture(name);
        });
        Assert.True(world.Scenes.LoadNow("all", out string error), error);

        SceneObject probeObj = Find(world, "Probe");
        SceneObject doorObj = Find(world, "Door");
        var p = probeObj.GetComponent<LoaderProbe>()!;
        // The big value exceeds the range of a 32-bit integer, and 200 fits a byte but not a
        // signed one.
        Assert.Equal((7, 9000000000L, (byte)200, 2.5f, 0.125, true, "hello: world"), (p.count, p.big, p.small, p.speed, p.precise, p.flag, p.label));
        // A list of names for a flags enum is combined with "or".
        Assert.Equal((Mood.Hunting, Senses.Sight | Senses.Smell), (p.mood, p.senses));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        Assert.Equal(Quaternion.Identity, p.rot);
        // The last two hex digits are alpha: 0x80 is 128, so 128/255 and not exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        // "Default" is layer 0 and "UI" is layer 5; the plain number 4 stands for itself.
        Assert.Equal(LayerMask.Of(0, 4, 5), p.mask);
        Assert.Equal(new Rect(10, 20, 30, 40), p.area);
        Assert.Equal([0.5f, 1.5f], p.weights);
        Assert.Equal(["a", "b"], p.names);
        // Settings objects nest: the fallback inside patrol is read by the same rules and has its
        // own speed.
        Assert.Equal((3f, Mood.Alert, 0.5f), (p.patrol.speed, p.patrol.mood, p.patrol.fallback!.speed));
        Assert.Equal([1, 2], p.patrol.stops);
        Assert.Equal((1f, 2f), (p.span.min, p.span.max));
        Assert.Equal(5f, p.maybe!.Value.min);
        Assert.Same(doorObj, p.target);
        Assert.Same(doorObj.Transform, p.targetTransform);
        Assert.Same(doorObj.GetComponent<LoaderDoor>(), p.door);
        Assert.Same(p.door, p.openable);
        // List order follows the file, and the probe may refer to itself.
        Assert.Equal(new[] { doorObj, probeObj }, p.waypoints);
        Assert.Same(p.door, Assert.Single(p.doors));
        Assert.Equal("wood", p.texture!.AssetName);
        Assert.Equal((42, 1.5f), (p.Secret, p.Reach));

        // The template reference is the detached prototype; the component form is its root's component.
        Assert.True(p.prefab!.IsTemplate);
        Assert.Equal("Crate", p.prefab.Name);
        Assert.Same(p.prefab.GetComponent<LoaderDoor>(), p.prefabDoor);

        Assert.Equal(("Player", 5, true), (probeObj.Tag, probeObj.Layer, probeObj.IsStatic));
        AssertNear(new Vector3(1, 2, 3), probeObj.Transform.LocalPosition);
        AssertNear(new Vector3(0, 90, 0), probeObj.Transform.LocalEulerAngles);
        // The single number 2 in the file applies to all three axes.
        AssertNear(new Vector3(2, 2, 2), probeObj.Transform.LocalScale);
        SceneObject eyes = probeObj.Transform.GetChild(0).SceneObject;
        Assert.Equal(("Eyes", false, 4), (eyes.Name, eyes.ActiveSelf, eyes.Layer));
        AssertNear(new Vector3(1, 2, 3), eyes.Transform.LocalScale);

        // The component starts disabled, yet its other settings are still applied.
        Assert.False(doorObj.GetComponent<LoaderDoor>()!.Enabled);
        Assert.Equal(45f, doorObj.GetComponent<LoaderDoor>()!.openAngle);

        // A placed template keeps its own values and children; listed components change or add.
        SceneObject placed = Find(world, "Placed Crate");
        Assert.False(placed.IsTemplate);
        // The scene gives this object only a name and a position, so the tag and the child must
        // come from the template.
        Assert.Equal("Crate", placed.Tag);
        Assert.Equal("Lid", placed.Transform.GetChild(0).Name);
        // The listed LoaderDoor changes the one which the template brought, from 30 to 10, while
        // LoaderProbe is missing there and gets added.
        Assert.Equal(10f, placed.GetComponent<LoaderDoor>()!.openAngle);
        Assert.Equal(3, placed.GetComponent<LoaderProbe>()!.count);
        AssertNear(new Vector3(5, 0, 0), placed.Transform.Position);
        // The prototype still has 30, so the override reached only the placed copy.
        Assert.Equal(30f, p.prefabDoor!.openAngle);
    }

    [Fact]
    public void ComponentsComeToLifeWithTheirSettingsAndReferencesInPlace()
    {
        // A comes before D in the file, yet its reference must already be set when its component
        // is created.
        using var content = new TempContent().Scene("s", """
        { "objects": [
          { "name": "A", "components": [ { "type": "LoaderProbe", "count": 5, "door": "@d" } ] },
          { "id": "d", "name": "D", "components": [ { "type": "LoaderDoor" } ] }
        ] }
        """);
        using var world = content.NewWorld();
        Assert.True(world.Scenes.LoadNow("s"));
        // The probe noted its count and its door's name at creation; a late setting or reference
        // would show up as a different text here.
        Assert.Equal("5:D", Find(world, "A").GetComponent<LoaderProbe>()!.seenAtCreate);
    }

    [Theory]
    [InlineData("""{ "type": "Nope" }""", "scenes/bad.json: Thing: Nope: unknown component type \"Nope\"")]
    [InlineData("""{ "type": "loaderprobe" }""", "did you mean \"LoaderProbe\"?")]
    [InlineData("""{ "type": "LoaderAbstract" }""", "Thing: LoaderAbstract: component type \"LoaderAbstract\" is abstract")]
    [InlineData("""{ "type": "Transform" }""", "the Transform is not listed as a component")]
    [InlineData("""{ "type": "NeedsArgument" }""", "has no parameterless constructor")]
    [InlineData("""{ "type": "Twin" }""", "component type \"Twin\" is ambiguous")]
    [InlineData("""{ "count": 1 }""", "Thing: components[0]: a component needs a \"type\"")]
    [InlineData("""{ "type": "LoaderProbe", "speeed": 1 }""", "Thing: LoaderProbe.speeed: no such setting (LoaderProbe has count, big")]
    [InlineData("""{ "type": "LoaderProbe", "seenAtCreate": "x" }""", "LoaderProbe.seenAtCreate: no such setting")]
    [InlineData("""{ "type": "LoaderProbe", "count": "fast" }""", "Thing: LoaderProbe.count: expected a whole number (\"fast\")")]
    [InlineData("""{ "type": "LoaderProbe", "count": 1.5 }""", "LoaderProbe.count: expected a whole number (1.5)")]
    [InlineData("""{ "type": "LoaderProbe", "small": 300 }""", "LoaderProbe.small: number out of range for Byte (300)")]
    [InlineData("""{ "type": "LoaderProbe", "speed": true }""", "LoaderProbe.speed: expected a number (true)")]
    [InlineData("""{ "type": "LoaderProbe", "flag": 1 }""", "LoaderProbe.flag: expected true or false (1)")]
    [InlineData("""{ "type": "LoaderProbe", "label": 3 }""", "LoaderProbe.label: expected a string (3)")]
    [InlineData("""{ "type": "LoaderProbe", "mood": "Angry" }""", "LoaderProbe.mood: expected one of Calm, Alert, Hunting (\"Angry\")")]
    [InlineData("""{ "type": "LoaderProbe", "mood": 1 }""", "LoaderProbe.mood: expected one of Calm")]
    [InlineData("""{ "type": "LoaderProbe", "mood": ["Calm"] }""", "LoaderProbe.mood: expected one of Calm")]
    [InlineData("""{ "type": "LoaderProbe", "senses": ["Sight", "Taste"] }""", "LoaderProbe.senses: expected one of None, Sight, Hearing, Smell, or a list of them (\"Taste\")")]
    [InlineData("""{ "type": "LoaderProbe", "v3": [1, 2] }""", "LoaderProbe.v3: expected [x, y, z] ([1, 2])")]
    [InlineData("""{ "type": "LoaderProbe", "rot": [0, 0, 0, 0] }""", "LoaderProbe.rot: a rotation can't be all zeros")]
    [InlineData("""{ "type": "LoaderProbe", "tint": "red" }""", "LoaderProbe.tint: expected \"#RRGGBB\"")]
    [InlineData("""{ "type": "LoaderProbe", "mask": ["Default", "Nowhere"] }""", "LoaderProbe.mask[1]: no layer has that name (\"Nowhere\")")]
    [InlineData("""{ "type": "LoaderProbe", "mask": [40] }""", "LoaderProbe.mask[0]: a layer number is 0..31 (40)")]
    [InlineData("""{ "type": "LoaderProbe", "area": [1, 2, 3] }""", "LoaderProbe.area: expected [x, y, width, height]")]
    [InlineData("""{ "type": "LoaderProbe", "weights": [1, "x"] }""", "Thing: LoaderProbe.weights[1]: expected a number (\"x\")")]
    [InlineData("""{ "type": "LoaderProbe", "names": "a" }""", "LoaderProbe.names: expected a list (List<string>)")]
    [InlineData("""{ "type": "LoaderProbe", "patrol": { "sped": 1 } }""", "Thing: LoaderProbe.patrol.sped: no such setting (PatrolSettings has speed, stops, mood, fallback)")]
    [InlineData("""{ "type": "LoaderProbe", "patrol": { "stops": [1, 2.5] } }""", "LoaderProbe.patrol.stops[1]: expected a whole number (2.5)")]
    [InlineData("""{ "type": "LoaderProbe", "patrol": 3 }""", "LoaderProbe.patrol: expected an object with the settings of PatrolSettings (3)")]
    [InlineData("""{ "type": "LoaderProbe", "span": null }""", "LoaderProbe.span: null is not allowed here")]
    [InlineData("""{ "type": "LoaderProbe", "target": "@missing" }""", "Thing: LoaderProbe.target: no object with id \"missing\" in this file (\"@missing\")")]
    [InlineData("""{ "type": "LoaderProbe", "door": "@self" }""", "LoaderProbe.door: object \"Thing\" has no LoaderDoor (\"@self\")")]
    [InlineData("""{ "type": "LoaderProbe", "count": "@self" }""", "LoaderProbe.count: expected a whole number")]
    [InlineData("""{ "type": "LoaderProbe", "target": "Door" }""", "LoaderProbe.target: expected a reference \"@id\"")]
    [InlineData("""{ "type": "LoaderProbe", "texture": "sprite:wood" }""", "LoaderProbe.texture: no assets of kind \"sprite\" are known")]
    [InlineData("""{ "type": "LoaderProbe", "prefab": "template:Nowhere" }""", "LoaderProbe.prefab: no template named \"Nowhere\"")]
    [InlineData("""{ "type": "LoaderProbe", "prefab": "template:../scenes/bad" }""", "is not a template name")]
    [InlineData("""{ "type": "LoaderProbe", "enabled": "no" }""", "LoaderProbe.enabled: expected true or false")]
    public void ABadComponentFailsTheLoadNamingFileObjectAndField(string component, string expected)
    {
        // With two dollar signs only doubled braces insert a value, so the single ones are plain
        // JSON.
        string scene = $$"""{ "objects": [ { "id": "self", "name": "Thing", "components": [ {{component}} ] } ] }""";
        AssertLoadFails(scene, expected);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "tag": "x" } ] }""", "scenes/bad.json: objects[0]: name: every object needs a \"name\"")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "scenes/bad.json: A: colour: unknown key")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "Nowhere" } ] }""", "A: layer: no layer has that name (\"Nowhere\")")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": 32 } ] }""", "A: layer: a layer number is 0..31 (32)")]
    [InlineData("""{ "objects": [ { "name": "A", "active": "yes" } ] }""", "A: active: expected true or false")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "A: position: expected [x, y, z]")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": "big" } ] }""", "A: scale: expected [x, y, z]")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "name": "B", "children": [ { "name": "C", "components": [ { "type": "LoaderDoor", "openAngle": "wide" } ] } ] } ] } ] }""",
        "scenes/bad.json: A/B/C: LoaderDoor.openAngle: expected a number (\"wide\")")]
    [InlineData("""{ "objects": [ { "id": "x", "name": "A" }, { "name": "B", "children": [ { "id": "x", "name": "C" } ] } ] }""",
        "scenes/bad.json: B/C: id: duplicate id \"x\" (already used by \"A\")")]
    [InlineData("""{ "objects": [ { "template": "Nowhere" } ] }""", "Nowhere: template: no template named \"Nowhere\"")]
    [InlineData("""{ "objects": [ 3 ] }""", "objects[0]: an object must be a JSON object (3)")]
    [InlineData("""{ "things": [] }""", "scenes/bad.json: (file): things: unknown key")]
    [InlineData("""[]""", "a scene file is an object")]
    [InlineData("{ \"objects\": [\n  { \"name\": \"A\",, }\n] }", "scenes/bad.json: line 2, position 17: invalid JSON")]
    [InlineData("""{ "objects": [ { "name": "A", "name": "B" } ] }""", "scenes/bad.json: line 1, position")]
    [InlineData("""{ "objects": [ { "name": "A", } ] }""", "invalid JSON")]
    public void ABadObjectOrFileFailsTheLoad(string scene, string expected) => AssertLoadFails(scene, expected);

    /// <summary>
    /// Writes the text as scenes/bad.json, so expected messages must use that path.
    /// </summary>
    private static void AssertLoadFails(string scene, string expected)
    {
        using var content = new TempContent().Scene("bad", scene);
        using var world = content.NewWorld();
        Assert.False(world.Scenes.LoadNow("bad", out string error));
        Assert.Contains(expected, error);
        // The log must hold the identical text at error level, so callers that ignore the out
        // value still leave a trace.
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text == error);
    }

    [Fact]
    public void EveryProblemOfAFileIsReportedAtOnce()
    {
        // Three faults in two objects: a bad number, an unknown setting and a layer above 31. The
        // unknown setting also names a missing id, but it counts once.
        using var content = new TempContent().Scene("bad", """
        { "objects": [
          { "name": "A", "components": [ { "type": "LoaderDoor", "openAngle": "x", "other": "@nope" } ] },
          { "name": "B", "layer": 99 }
        ] }
        """);
        using var world = content.NewWorld();
        Assert.False(world.Scenes.LoadNow("bad", out string error));
        // Problems are joined by line breaks, and each line repeats the file so that it can be
        // read alone.
        string[] lines = error.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("scenes/bad.json: ", l));
    }

    [Fact]
    public void AFailingFileLeavesTheCurrentSceneAlone()
    {
        using var content = new TempContent()
            .Scene("good", """{ "objects": [ { "name": "Keep", "components": [ { "type": "LoaderDoor" } ] } ] }""")
            .Scene("bad", """{ "objects": [ { "name": "Broken", "components": [ { "type": "Nope" } ] } ] }""")
            .SceneList("good", "bad");
        using var world = content.NewWorld();
        var host = new SteppingHost(world);
        Assert.True(world.Scenes.LoadNow("good"));
        string? failed = null;
        // Load gives no result here, so the failure is picked up from the event; the handler must
        // be attached before the step.
        world.Scenes.LoadFailed += m => failed = m;
        // Index 1 is "bad", by its position in the scene list.
        world.Scenes.Load(1);
        host.Step();
        Assert.Equal("good", world.Scenes.CurrentName);
        // The old object must be the only one left and still active: nothing of the broken scene
        // was added, and nothing of the good one was torn down before the new file proved valid.
        SceneObject keep = Assert.Single(world.Objects);
        Assert.True(keep.GetComponent<LoaderDoor>()!.IsActiveAndEnabled);
        Assert.Contains("scenes/bad.json: Broken: Nope: unknown component type", failed);
    }

    [Fact]
    public void ScenesLoadByBuildIndexFromTheSceneList()
    {
        using var content = new TempContent()
            .Scene("first", """{ "objects": [ { "name": "One" } ] }""")
            .Scene("second", """{ "objects": [ { "name": "Two" } ] }""")
            .SceneList("first", "second");
        using var world = content.NewWorld();
        Assert.Equal(["first", "second"], world.Scenes.BuildList);
        // Indexes count from 0 in the order of the scene list, so 1 is "second".
        world.Scenes.Load(1);
        new SteppingHost(world).Step();
        Assert.Equal((1, "Two"), (world.Scenes.CurrentIndex, Assert.Single(world.Objects).Name));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void SceneNamesCannotReachOutsideTheContentFolder(string name)
    {
        using var content = new TempContent();
        // A file really exists one level above the scenes folder, so "../secret" must be refused
        // for its name and can't pass merely because nothing is there.
        File.WriteAllText(Path.Combine(content.Root, "secret.json"), """{ "objects": [] }""");
        using var world = content.NewWorld();
        // Both ways in must refuse the name, the query as well as the load.
        Assert.False(world.Scenes.Exists(name));
        Assert.False(world.Scenes.LoadNow(name));
    }

    [Fact]
    public void ComponentTypesMayBeNamedInFullToTellTwinsApart()
    {
        // No world is created here, so the test registers the assembly itself before looking up
        // its types.
        ComponentTypes.Register(typeof(LoaderProbe).Assembly);
        // Two classes in different namespaces are called Twin. The short name is refused, with an
        // error that lists a full name to use, rather than picking one of them.
        Assert.False(ComponentTypes.TryFind("Twin", out _, out string error));
        Assert.Contains("Hollen.Engine.Tests.Content.Left.Twin", error);
        Assert.True(ComponentTypes.TryFind("Hollen.Engine.Tests.Content.Right.Twin", out Type t, out _));
        Assert.Equal(typeof(Right.Twin), t);
    }
}
