/*
 * Loads scenes and prefabs from the fixture content and from throwaway folders and checks the live
 * objects that result. A load is requested with LoadScene and carried out by LoadPendingNow or by
 * running frames, while TryPrepare checks a scene without making it the active one. Mistakes in
 * the data refuse the whole scene, but an exception thrown by a component's own code is logged and
 * the load goes on. Recorder components keep a list of calls, which is how the tests see which
 * hooks ran and in what order.
 */
using System.Numerics;
using Gloam.Engine.SceneData;

namespace Gloam.Engine.Tests.SceneData;

public sealed class SceneLoaderTests
{
    /// <summary>
    /// Allows a distance below 0.0001, because values that pass through rotation maths need not
    /// match to the last bit.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Fixture_scene_sets_fields_references_overrides_and_hooks()
    {
        var (h, _) = SceneDataKit.Start(SceneDataKit.FixtureRoot);
        using var _h = h;
        h.Engine.Scenes.LoadScene("Fixture");
        // The logged errors become the failure message, so a mistake in the fixture names itself.
        Assert.True(h.Engine.Scenes.LoadPendingNow(), string.Join("\n", h.Log.Errors));
        var scene = h.Scene;

        // Objects are looked up by the id given in the data, which is separate from Name: the
        // object with id door is named Door.
        var player = scene.FindByDataId("player")!;
        Assert.Equal("Player", player.Tag);
        Assert.Equal(3, player.Layer);
        var inventory = player.GetComponent<Inventory>()!;
        Assert.Equal(["A", "B"], inventory.items.Select(i => i.itemName));
        // This one recorder collects the calls from several hooks below, so its list has to be
        // cleared between the checks.
        var recorder = player.GetComponent<Recorder>()!;

        // prefab instance: transform from the instance, fields from the prefab, overrides from "set"
        var door = scene.FindByDataId("door")!;
        Assert.Equal("Door", door.Name);
        AssertClose(new Vector3(1, 0, 2), door.Transform.LocalPosition);
        // The rotations are compared by their X, Y and Z parts, as AsVector3 drops W.
        AssertClose(GMath.Euler(0, 90, 0).AsVector4().AsVector3(), door.Transform.LocalRotation.AsVector4().AsVector3());
        var d = door.GetComponent<Door>()!;
        Assert.True(d.requireKey);
        Assert.Equal("CellarKey", d.requiredKey!.itemName);
        Assert.Same(inventory, d.inventory);
        Assert.Equal(2.5f, d.speed);
        Assert.Equal(2.5f, d.speedAtCreate); // fields are set before the creation step
        Assert.Equal(DoorMode.Open, d.mode);
        Assert.Equal(1f, d.curve!.Evaluate(0.5f), 3);
        Assert.Equal(new Vector3(0, 0, 1), d.points[0].position);
        Assert.Equal(0.5f, d.points[0].wait);

        // nested prefab and a positional record
        var knob = door.Transform.Find("Knob")!.SceneObject.GetComponent<Recorder>()!;
        // Records compare by value, so this checks both constructor arguments at once.
        Assert.Equal(new ItemRecord("Brass", 2), knob.favourite);
        Assert.Equal("Player/Interact", knob.action!.action); // a type converting from a string takes the short form

        // the prefab's own binding reaches its own instance only
        d.OnInteract.Invoke();
        Assert.Equal(1, d.opened);

        // door2: "set" replaced the prefab's bindings; bindings run before listeners added in code
        var door2 = scene.FindByDataId("door2")!;
        Assert.Equal("Second Door", door2.Name);
        AssertClose(new Vector3(2, 2, 2), door2.Transform.LocalScale);
        Assert.Equal(2, door2.Components.Count); // the prefab's Door plus the extra Recorder
        var d2 = door2.GetComponent<Door>()!;
        // The path is searched from door2 itself. Both doors have a Frame/Lamp, and each must find
        // its own.
        var lamp2 = door2.Transform.Find("Frame/Lamp")!.SceneObject;
        Assert.Equal(["preset"], lamp2.GetComponent<Recorder>()!.calls);
        d2.OnInteract.AddListener(() => recorder.calls.Add("listener"));
        d2.OnInteract.Invoke();
        // One Invoke shows three things: the binding ran before the listener, the lamp of this
        // door went off, and opened stayed 0 because the prefab's own binding is gone. The last
        // check shows that the first door was not touched either.
        Assert.Equal(["binding", "listener"], recorder.calls);
        Assert.False(lamp2.ActiveSelf);
        Assert.Equal(0, d2.opened);
        Assert.Equal(1, d.opened);

        // a plain object re-parented under a prefab instance, with every kind of value
        var lever = scene.FindByDataId("lever")!;
        Assert.Same(door.Transform, lever.Transform.Parent);
        Assert.Equal(9, lever.Layer);
        var l = lever.GetComponent<Door>()!;
        Assert.False(l.Enabled);
        Assert.Equal(DoorMode.Locked, l.mode);
        // An alpha of 128 out of 255 is about 0.502; it is written as a division so that it equals
        // the converted value exactly.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), l.tint);
        // Layer 3 must be absent as well, otherwise a mask with every layer set would pass.
        Assert.True(l.mask.Contains(0) && l.mask.Contains(9) && !l.mask.Contains(3));
        Assert.Equal((7, 0.25, "lever"), (l.count, l.weight, l.label));
        Assert.Equal((new Vector2(1, 2), new Vector3(0, 1, 0), new Vector4(1, 2, 3, 4)), (l.size, l.axis, l.extra));
        Assert.Equal(Quaternion.Identity, l.rest);
        Assert.Equal(4.5f, l.Secret);
        Assert.Same(door.Transform.Find("Frame"), l.hinge);
        var lamp = door.Transform.Find("Frame/Lamp")!.SceneObject;
        // The reference must lead to the lamp of the first door, not to the object at the same
        // path under door2.
        Assert.Same(lamp, l.lamp);
        Assert.Equal([d, d2], l.others);
        Assert.Equal([3, 1, 4], l.codes);

        recorder.calls.Clear();
        l.OnToggle.Invoke(false);
        Assert.False(lamp.ActiveSelf);
        // The first call received the value passed to Invoke. The 3 is not part of that call, so a
        // binding can also pass an argument of its own.
        Assert.Equal(["flag:False", "int:3"], recorder.calls);
        recorder.calls.Clear();
        l.OnAmount.Invoke(1.5f);
        Assert.Equal(["float:1.5", "door:Door"], recorder.calls);

        // a hook inside a plain data entry binds like a component's own
        recorder.calls.Clear();
        recorder.reactions[0].callback.Invoke(5);
        Assert.Equal(["int:5"], recorder.calls);

        // the render settings stay with the scene for the renderer
        var info = SceneDataInfo.Of(scene)!;
        // The settings are kept as raw JSON elements and are read here after the load. A
        // JsonElement throws once its document is disposed, so that document must not be disposed
        // when loading ends. The ambient value is read as a float because 0.2 read as a double
        // would not equal 0.2f.
        Assert.Equal(0.2f, info.Render["ambient"][1].GetSingle());
        Assert.Equal(0.05, info.Render["fog"].GetProperty("density").GetDouble());
    }

    [Fact]
    public void A_broken_scene_reports_every_mistake_with_file_and_path_and_creates_nothing()
    {
        var (h, loader) = SceneDataKit.Start(SceneDataKit.FixtureRoot);
        using var _h = h;
        var before = h.NewScene("Before");
        Assert.False(loader.TryPrepare(h.Engine.Project.FindScene("Broken")!, out var prepared, out var errors));
        Assert.Null(prepared);
        // Collection demands exactly five errors in this order. Each comes from a different
        // object, which shows that one mistake does not end the check of the objects after it. The
        // last two compare only the start of the line.
        Assert.Collection(errors,
            e => Assert.Equal("Broken.json: objects[1].components[0].type: unknown component 'Inventry'; did you mean 'Inventory'?", e),
            e => Assert.Equal("Broken.json: objects[2].components[0].sped: unknown field 'sped' on Door; did you mean 'speed'?", e),
            e => Assert.Equal("Broken.json: objects[3].components[0].speed: expected a number, not a string", e),
            e => Assert.StartsWith("Broken.json: objects[4].components[0].inventory: unknown id '@nobody'", e),
            e => Assert.StartsWith("Broken.json: objects[5].components[0].OnInteract[0].method: method 'Hidden' on Door cannot be bound", e));

        // through the scene manager: the load fails, is logged, and the running scene stays
        h.Engine.Scenes.LoadScene("Broken");
        // The same scene now takes the route a game uses: the refusal shows up as a false result
        // and as lines in the log, not as an exception.
        Assert.False(h.Engine.Scenes.LoadPendingNow());
        Assert.Same(before, h.Engine.Scenes.ActiveScene);
        Assert.Empty(before.Objects);
        Assert.Contains(h.Log.Errors, e => e.Contains("unknown component 'Inventry'", StringComparison.Ordinal));
    }

    [Fact]
    public void Prefabs_instantiate_at_run_time_with_their_creation_steps_done()
    {
        var (h, loader) = SceneDataKit.Start(SceneDataKit.FixtureRoot);
        using var _h = h;
        var scene = h.NewScene();
        var parent = scene.CreateObject("Holder");
        // The first instance gets a position and a parent, the second neither. The position is
        // local to the parent.
        var a = loader.InstantiatePrefab(scene, "Door", new Vector3(5, 0, 0), parent: parent.Transform);
        var b = loader.InstantiatePrefab(scene, "Door");
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.LocalPosition);
        var da = a.GetComponent<Door>()!;
        // The creation step saw a speed of 1 here, against 2.5 for the door in the fixture scene,
        // where the overrides apply.
        Assert.Equal(1f, da.speedAtCreate);
        da.OnInteract.Invoke();
        // Invoking the hook of the first door counts there only. A binding still tied to the
        // prefab or to another instance would give a different pair.
        Assert.Equal((1, 0), (da.opened, b.GetComponent<Door>()!.opened));
        // each instance gets its own copies of mutable values
        Assert.NotSame(da.points, b.GetComponent<Door>()!.points);

        // The Try form hands back null and the error lines, while InstantiatePrefab throws
        // ContentException. A near miss such as Dor also gets a suggestion.
        Assert.False(loader.TryInstantiatePrefab(scene, "Dor", out var none, out var errors));
        Assert.Null(none);
        Assert.Equal(["prefabs: unknown prefab 'Dor'; did you mean 'Door'? (prefabs are content/prefabs/<Name>.json)"], errors);
        Assert.Throws<ContentException>(() => loader.InstantiatePrefab(scene, "../Door"));
    }

    [Fact]
    public void A_load_held_at_the_gate_waits_with_the_frames_going_on_and_happens_once_let_through()
    {
        var (h, _) = SceneDataKit.Start(SceneDataKit.FixtureRoot);
        using var _h = h;
        bool open = false;
        var asked = new List<string>();
        // The gate reads the local variable at each call, so setting it to true later lets the
        // waiting load through without a new request.
        h.Engine.Scenes.LoadGate = e => { asked.Add(e.Name); return open; };
        var before = h.Engine.Scenes.ActiveScene;
        h.Engine.Scenes.LoadScene("Fixture");
        h.RunFrames(3);
        Assert.Same(before, h.Engine.Scenes.ActiveScene);
        Assert.True(h.Engine.Scenes.WaitingAtGate);
        Assert.True(h.Engine.Scenes.IsLoadPending);
        open = true;
        h.RunFrames(1);
        Assert.Equal("Fixture", h.Engine.Scenes.ActiveScene?.Name);
        Assert.False(h.Engine.Scenes.WaitingAtGate);
        Assert.False(h.Engine.Scenes.IsLoadPending);
        // Three frames were refused and the fourth was let through, so the gate is asked once per
        // frame and LoadScene itself does not ask.
        Assert.Equal(4, asked.Count);
        Assert.All(asked, n => Assert.Equal("Fixture", n));
    }

    [Fact]
    public void A_scene_file_from_the_command_line_loads_outside_the_scene_list()
    {
        // This folder only holds the scene file. The engine runs on the fixture content, so the
        // file lies outside the content folder while its Knob prefab is still found inside it.
        using var content = new TempContent();
        var (h, loader) = SceneDataKit.Start(SceneDataKit.FixtureRoot);
        using var _h = h;
        var file = Path.Combine(content.Root, "Elsewhere.json");
        File.WriteAllText(file, """{ "objects": [ { "id": "x", "prefab": "Knob" } ] }""");
        Assert.True(loader.LoadFile(h.Engine, file), string.Join("\n", h.Log.Errors));
        // Without a name in the file the scene takes the file name less its extension, and -1
        // marks a scene that is not in the project's list.
        Assert.Equal(("Elsewhere", -1), (h.Scene.Name, h.Scene.BuildIndex));
        Assert.NotNull(h.Scene.FindByDataId("x")!.GetComponent<Recorder>());
        // a file that names itself keeps that name (level-passed keys are written under it)
        File.WriteAllText(file, """{ "name": "L09_Test", "objects": [] }""");
        Assert.True(loader.LoadFile(h.Engine, file));
        Assert.Equal("L09_Test", h.Scene.Name);

        // an entry not handed out by AllowFile is held to the content folder
        Assert.False(loader.TryPrepare(new SceneEntry("Elsewhere", Path.Combine(content.Root, "Other.json"), -1), out _, out var errors));
        Assert.Contains("must be a file inside the content folder", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Game_code_throwing_while_data_is_applied_is_logged_and_the_rest_still_loads()
    {
        // The level -1 has the right type and passes the checks made before creation; only the
        // setter of Grumpy rejects it, when objects already exist.
        using var content = new TempContent().Scene("""
            { "id": "a", "components": [ { "type": "Grumpy", "level": -1 }, { "type": "Door", "speed": 3 } ] },
            { "id": "b", "components": [ { "type": "Grumpy", "level": 2 } ] }
            """);
        var (h, _) = SceneDataKit.Start(content.Root);
        using var _h = h;
        h.Engine.Scenes.LoadScene("Main");
        Assert.True(h.Engine.Scenes.LoadPendingNow());
        // Exactly one line is logged, naming the component, the field and the object. The Door
        // after the failing Grumpy on the same object still gets its speed, and the Grumpy on b is
        // set as usual.
        Assert.Equal(["Main.json: setting Grumpy.level on 'a' failed: ArgumentOutOfRangeException: no negative levels (Parameter 'value')"], h.Log.Errors);
        Assert.Equal(3f, h.Scene.FindByDataId("a")!.GetComponent<Door>()!.speed);
        Assert.Equal(2, h.Scene.FindByDataId("b")!.GetComponent<Grumpy>()!.Level);
    }
}
