/*
 * Checks how JSON templates become scene objects, from lookup through copying to error reports.
 * All but the last test build a TempContent with named templates, open a world on it, then ask for
 * a template through the world's TemplateLibrary, the static Templates.Get or a scene load. A
 * lookup yields one shared prototype, so the asserts compare references to tell a prototype from
 * its copies. Templates.Get takes no world, so the tests that use it first make theirs current.
 * LoaderDoor and LoaderProbe supply the fields that the JSON fills.
 */
using System.Numerics;

namespace Hollen.Engine.Tests.Content;

public class TemplateTests
{
    [Fact]
    public void GameCodeGetsAPrototypeAndSpawnsNamedCopies()
    {
        using var content = new TempContent().Template("Crate", """
        { "id": "root", "components": [ { "type": "LoaderDoor", "openAngle": 12, "other": "@root" } ],
          "children": [ { "name": "Lid", "components": [ { "type": "LoaderProbe", "door": "@root" } ] } ] }
        """);
        using var world = content.NewWorld();
        using var scope = world.MakeCurrent();
        SceneObject proto = Templates.Get("Crate")!;
        // A second lookup must return the cached prototype, not build another.
        Assert.Same(proto, Templates.Get("Crate"));
        Assert.True(proto.IsTemplate);

        SceneObject copy = world.Instantiate(proto, new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.Equal("Crate(Clone)", copy.Name);
        var door = copy.GetComponent<LoaderDoor>()!;
        Assert.Equal(12f, door.openAngle);
        // References inside the template point into the copy, not at the prototype.
        Assert.Same(door, door.other);
        Assert.Same(door, copy.Transform.GetChild(0).SceneObject.GetComponent<LoaderProbe>()!.door);
        Assert.True(door.IsActiveAndEnabled);
    }

    [Fact]
    public void TemplatesMayReferToEachOtherButNotContainThemselves()
    {
        // Egg and Hen only point at each other through a field, which can be resolved once both
        // exist. Loop and Loop2 place each other as children, which would expand without end.
        using var content = new TempContent()
            .Template("Egg", """{ "components": [ { "type": "LoaderDoor", "spawns": "template:Hen" } ] }""")
            .Template("Hen", """{ "components": [ { "type": "LoaderDoor", "spawns": "template:Egg" } ] }""")
            .Template("Loop", """{ "children": [ { "template": "Loop2" } ] }""")
            .Template("Loop2", """{ "children": [ { "template": "Loop" } ] }""");
        using var world = content.NewWorld();
        var lib = world.GetSystem<TemplateLibrary>()!;
        Assert.True(lib.TryGet("Egg", out SceneObject egg, out string error), error);
        SceneObject hen = egg.GetComponent<LoaderDoor>()!.spawns!;
        Assert.Equal("Hen", hen.Name);
        Assert.Same(egg, hen.GetComponent<LoaderDoor>()!.spawns);

        Assert.False(lib.TryGet("Loop", out _, out error));
        // The message spells out the chain from the requested name back to itself.
        Assert.Contains("template \"Loop\" contains a copy of itself (Loop → Loop2 → Loop)", error);
    }

    [Fact]
    public void AVariantPlacesItsBaseAndOverridesIt()
    {
        // "template" at the root makes HeavyDoor a variant. Its LoaderDoor entry changes the
        // inherited component, so 40 replaces 90, while the tag comes from Door and the name stays
        // its own.
        using var content = new TempContent()
            .Template("Door", """{ "tag": "Door", "components": [ { "type": "LoaderDoor", "openAngle": 90 } ] }""")
            .Template("HeavyDoor", """{ "template": "Door", "components": [ { "type": "LoaderDoor", "openAngle": 40 } ] }""");
        using var world = content.NewWorld();
        SceneObject heavy = world.GetSystem<TemplateLibrary>()!.Get("HeavyDoor")!;
        Assert.Equal(("HeavyDoor", "Door", 40f), (heavy.Name, heavy.Tag, heavy.GetComponent<LoaderDoor>()!.openAngle));
        Assert.Single(heavy.GetComponents<LoaderDoor>());
        // The override must land on the variant's own copy, so the base still reads 90.
        Assert.Equal(90f, world.GetSystem<TemplateLibrary>()!.Get("Door")!.GetComponent<LoaderDoor>()!.openAngle);
    }

    [Fact]
    public void AReferenceReachesAPartOfAPlacedTemplateByItsPath()
    {
        // The two scenes differ only in the last path step: after the id, the path goes down by
        // child names, and Body has an Arm but no Leg.
        using var content = new TempContent()
            .Template("Doll", """{ "children": [ { "name": "Body", "children": [ { "name": "Arm", "components": [ { "type": "LoaderProbe" } ] } ] } ] }""")
            .Scene("room", """
            { "objects": [
              { "id": "doll", "template": "Doll" },
              { "name": "Puppeteer", "components": [ { "type": "LoaderProbe", "target": "@doll/Body/Arm" } ] } ] }
            """)
            .Scene("broken", """
            { "objects": [
              { "id": "doll", "template": "Doll" },
              { "name": "Puppeteer", "components": [ { "type": "LoaderProbe", "target": "@doll/Body/Leg" } ] } ] }
            """);
        using var world = content.NewWorld();
        Assert.True(world.Scenes.LoadNow("room", out string error), error);
        // The scene entry gives an id but no name, so the placed object is found under its
        // template's name.
        SceneObject arm = world.Find("Doll")!.Transform.Find("Body/Arm")!.SceneObject;
        Assert.Same(arm, world.Find("Puppeteer")!.GetComponent<LoaderProbe>()!.target);
        Assert.False(world.Scenes.LoadNow("broken", out error));
        Assert.Contains("has no part \"Body/Leg\"", error);
    }

    [Fact]
    public void ABrokenTemplateIsReportedWithItsOwnFileAndNotKept()
    {
        // Loading Good pulls in Bad, which refers back to the unfinished Good and then fails on
        // openAngle. Both must be dropped, or a later lookup would find one of them half-built.
        using var content = new TempContent()
            .Template("Good", """{ "components": [ { "type": "LoaderDoor", "spawns": "template:Bad" } ] }""")
            .Template("Bad", """{ "components": [ { "type": "LoaderDoor", "spawns": "template:Good", "openAngle": "x" } ] }""")
            .Scene("s", """{ "objects": [ { "template": "Good" } ] }""");
        using var world = content.NewWorld();
        Assert.False(world.Scenes.LoadNow("s", out string error));
        Assert.Contains("templates/Bad.json: Bad: LoaderDoor.openAngle: expected a number (\"x\")", error);
        // The error nests: the scene that asked comes first, the file at fault further in.
        Assert.StartsWith("scenes/s.json: Good: template: ", error);

        // Fixing the file is enough: nothing half-built was kept.
        content.Template("Bad", """{ "components": [ { "type": "LoaderDoor", "spawns": "template:Good" } ] }""");
        Assert.True(world.Scenes.LoadNow("s", out error), error);
        SceneObject good = world.Objects.Single(o => o.Name == "Good");
        SceneObject bad = good.GetComponent<LoaderDoor>()!.spawns!;
        // The reference leads to the library's prototype of Good, not to the copy placed in the
        // scene.
        Assert.Same(world.GetSystem<TemplateLibrary>()!.Get("Good"), bad.GetComponent<LoaderDoor>()!.spawns);
    }

    [Fact]
    public void TemplatesMadeInCodeCanBeAddedAndMissingOnesLogAnError()
    {
        using var world = new World();
        var lib = world.AddSystem(new TemplateLibrary(null));
        var proto = new SceneObject(null, "Spark");
        Assert.True(lib.Add("Spark", proto));
        // An object that already lives in a world is refused as a prototype; the accepted one was
        // made with no world.
        Assert.False(lib.Add("Live", world.CreateObject("Live")));
        using var scope = world.MakeCurrent();
        Assert.Same(proto, Templates.Get("Spark"));
        Assert.Null(Templates.Get("Nothing"));
        Assert.True(world.Log.Contains("no template named \"Nothing\""));
    }
}
