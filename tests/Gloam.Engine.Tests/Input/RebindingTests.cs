/*
 * Checks changing bindings at run time and keeping the changes on disk. Rebind sets an override
 * path on one binding, SaveOverrides and LoadOverrides carry overrides through a directory, and
 * ResetAllBindings drops them. Refused rebinds and broken files are logged and leave the bindings
 * as they were.
 */
using Gloam.Engine.Input;

namespace Gloam.Engine.Tests.Input;

public sealed class RebindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own directory. It is not
    /// created here, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloam-input-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Leaves the key down, so callers release it before tapping another.
    /// </summary>
    private static void Tap(InputFixture f, Key key)
    {
        f.Devices.Press(key);
        f.Step();
    }

    [Fact]
    public void Rebinding_survives_a_save_and_load_and_reset_restores_defaults()
    {
        using (var f = new InputFixture())
        {
            Assert.True(f.Input.Rebind("Player/Jump", 0, "<Keyboard>/j"));
            // Move: the WASD parts are bindings 0..3 (up, down, left, right)
            Assert.Equal("left", f["Move"].Bindings[2].Part);
            Assert.True(f.Input.Rebind("Move", 2, "<Keyboard>/q"));
            Tap(f, Key.J);
            Assert.True(f["Jump"].Triggered);
            f.Devices.ReleaseAll();
            Tap(f, Key.Space);
            // An override replaces the default path, so Space no longer reaches Jump.
            Assert.False(f["Jump"].IsPressed);
            f.Input.SaveOverrides(_dir);
            Assert.False(File.Exists(Path.Combine(_dir, InputSystem.OverridesFileName + ".tmp")));
        }
        // The second fixture shares only the directory with the first, so the overrides it sees
        // must come from the saved file.
        using (var f = new InputFixture())
        {
            f.Input.LoadOverrides(_dir);
            Assert.Equal("<Keyboard>/j", f["Jump"].Bindings[0].EffectivePath);
            Tap(f, Key.Q);
            Assert.Equal(-1f, f["Move"].ReadVector2().X);

            f.Input.ResetAllBindings();
            f.Devices.ReleaseAll();
            Tap(f, Key.Space);
            Assert.True(f["Jump"].Triggered);
            Assert.All(f["Move"].Bindings, b => Assert.Null(b.OverridePath));
            // saving with nothing overridden leaves no file behind
            f.Input.SaveOverrides(_dir);
            // The first fixture's save left a file here, so this save has to delete it and not
            // merely skip writing.
            Assert.False(File.Exists(Path.Combine(_dir, InputSystem.OverridesFileName)));
        }
    }

    [Fact]
    public void Bad_rebinds_are_refused()
    {
        using var f = new InputFixture();
        Assert.False(f.Input.Rebind("Player/Nope", 0, "<Keyboard>/j"));
        Assert.False(f.Input.Rebind("Player/Jump", 9, "<Keyboard>/j"));
        Assert.False(f.Input.Rebind("Player/Jump", 0, "<Keyboard>/jj"));
        // One error for each refusal: an unknown action, an index past Jump's two bindings, and an
        // unknown key.
        Assert.Equal(3, f.Harness.Log.Errors.Count());
        Assert.Equal("<Keyboard>/space", f["Jump"].Bindings[0].EffectivePath);
    }

    /// <summary>
    /// The third row puts a valid Jump entry before one for an unknown action. Jump must still keep
    /// Space, so a file is applied whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "overrides": 3 }""")]
    [InlineData("""{ "overrides": [ { "action": "Player/Jump", "binding": 0, "path": "<Keyboard>/j" }, { "action": "Player/Gone", "binding": 0, "path": "<Keyboard>/k" } ] }""")]
    [InlineData("""{ "overrides": [ { "action": "Player/Jump", "binding": 0, "path": "<Keyboard>/notakey" } ] }""")]
    public void A_broken_overrides_file_is_ignored_with_one_error(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, InputSystem.OverridesFileName), content);
        using var f = new InputFixture();
        // Set before the load, so that a load which cleared overrides before checking the file
        // would be caught.
        f.Input.Rebind("Player/Sprint", 0, "<Keyboard>/rightShift");
        f.Input.LoadOverrides(_dir);
        Assert.Single(f.Harness.Log.Errors);
        Assert.Equal("<Keyboard>/space", f["Jump"].Bindings[0].EffectivePath);
        // what was in force before stays in force
        Assert.Equal("<Keyboard>/rightShift", f["Sprint"].Bindings[0].EffectivePath);
    }
}
