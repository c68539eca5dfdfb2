/*
 * Feeds the engine faulty game code and faulty texts, and checks that the fault is reported once
 * while the rest carries on. The lifecycle test puts two Throwers in one scene, makes one throw
 * from a chosen callback, then reads the log, the other's frame count and the engine's first
 * exception. Of the localization tests, one formats broken texts at run time and the other runs
 * the content check over tables written to a temporary folder.
 */
using Gloam.Engine.Localization;
using Gloam.Engine.Testing;

namespace Gloam.Engine.Tests.Reliability;

/// <summary>Game code that throws in any lifecycle callback, and translations whose placeholders do not fit.</summary>
public sealed class LifecycleFaultTests
{
    /// <summary>
    /// Throws from the callback named in In and from no other. OnFrame does not throw, so Frames
    /// counts the frames the component was given.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public string In = "";
        public int Frames;
        private void Throw(string callback)
        {
            if (In == callback) throw new FormatException($"thrown in {callback}");
        }
        protected override void OnCreate() => Throw(nameof(OnCreate));
        protected override void OnEnable() => Throw(nameof(OnEnable));
        protected override void OnStart() => Throw(nameof(OnStart));
        protected override void OnFrame() => Frames++;
        protected override void OnDisable() => Throw(nameof(OnDisable));
        protected override void OnDestroy() => Throw(nameof(OnDestroy));
    }

    [Theory]
    [InlineData("OnCreate")]
    [InlineData("OnEnable")]
    [InlineData("OnStart")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_callback_that_throws_is_logged_once_and_the_game_goes_on(string callback)
    {
        using var h = new Harness();
        Thrower bad = null!, good = null!;
        h.Build(s =>
        {
            bad = s.CreateObject("bad").AddComponent<Thrower>();
            good = s.CreateObject("good").AddComponent<Thrower>();
        });
        // set after creation for the later callbacks; OnCreate and OnEnable are made to run again by a new object
        bad.In = callback;
        if (callback is "OnCreate" or "OnEnable")
        {
            var o = h.Scene.CreateObject("late");
            // Inactive before the component is added, so its callbacks wait for SetActive(true).
            // If OnCreate ran inside AddComponent, In would not be set yet, nothing would throw,
            // and the one error expected below would be missing.
            o.SetActive(false);
            var late = o.AddComponent<Thrower>();
            late.In = callback;
            o.SetActive(true);
        }
        h.RunFrames(3);
        // The OnDisable and OnDestroy cases throw from here on, between the two runs of frames;
        // the OnStart case has thrown in the first run.
        bad.SceneObject.SetActive(false);
        bad.SceneObject.Destroy();
        h.RunFrames(3);
        // Three frames before the bad object goes and three after. A throw that cut a frame short
        // could leave this below 6.
        Assert.Equal(6, good.Frames);
        var error = Assert.Single(h.Log.Errors);
        Assert.Contains($"Thrower.{callback}", error, StringComparison.Ordinal);
        Assert.Contains("thrown in", error, StringComparison.Ordinal);
        Assert.IsType<FormatException>(h.Engine.FirstException);
    }

    [Fact]
    public void A_translation_with_a_placeholder_no_value_fills_is_shown_as_written_and_logged_once()
    {
        using var h = new Harness();
        var loc = h.Engine.Localization;
        Assert.Equal("NUMPAD 4", loc.Format("NUMPAD {0}", "Game/key.numpad", "4"));
        // This and the next two calls fail under the same key, two on an index with no value and
        // one on an unclosed brace. They share one logged error.
        Assert.Equal("NUMPAD {999}", loc.Format("NUMPAD {999}", "Game/key.numpad", "4"));
        Assert.Equal("NUMPAD {0", loc.Format("NUMPAD {0", "Game/key.numpad", "5"));
        Assert.Equal("NUMPAD {999}", loc.Format("NUMPAD {999}", "Game/key.numpad", "6"));
        Assert.Contains("'Game/key.numpad'", Assert.Single(h.Log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void The_content_check_reads_every_table_against_the_first_locale_and_the_values_callers_give()
    {
        using var d = new TempDir();
        var loc = Path.Combine(d.Path, "localization");
        Directory.CreateDirectory(Path.Combine(loc, "Game"));
        Directory.CreateDirectory(Path.Combine(loc, "Orphan"));
        File.WriteAllText(Path.Combine(loc, "locales.json"), """{ "locales": [ { "code": "en" }, { "code": "de" } ] }""");
        // The {0} in 'hint' is well formed, but the dictionary passed below has no entry for that
        // key, so it counts as one nothing fills.
        File.WriteAllText(Path.Combine(loc, "Game", "en.json"), """{ "key.numpad": "NUMPAD {0}", "title": "Gloam", "hint": "Press {0}" }""");
        File.WriteAllText(Path.Combine(loc, "Game", "de.json"), """{ "key.numpad": "NUMPAD {999}", "extra": "x" }""");
        File.WriteAllText(Path.Combine(loc, "Game", "ru.json"), """{ "title": "Глоам" }""");
        File.WriteAllText(Path.Combine(loc, "Orphan", "de.json"), """{ "a": "b" }""");
        // A count of 1 allows {0} and nothing higher, which puts the {999} in de.json out of
        // range.
        var errors = LocalizationSystem.Validate(d.Path, new Dictionary<string, int> { ["Game/key.numpad"] = 1 });
        string[] expected =
        [
            "localization/Game/ru.json: not a table of a listed locale",
            "localization/Game/en.json: 'hint': a placeholder in a text nothing fills",
            "localization/Game/de.json: 'hint' is missing",
            "localization/Game/de.json: 'title' is missing",
            "localization/Game/de.json: 'extra' is not in en.json",
            "localization/Game/de.json: 'key.numpad': placeholders other than {0}..{0}",
            "localization/Orphan: no en.json",
        ];
        foreach (var e in expected) Assert.Contains(errors, x => x.StartsWith(e, StringComparison.Ordinal));
        // Seven distinct prefixes were found, and seven errors in all leave no room for an
        // unexpected one. Their order is not checked.
        Assert.Equal(expected.Length, errors.Count);
        // without the callers' list, the first locale's text says how many values there are: "{999}" is still wrong
        var alone = LocalizationSystem.Validate(d.Path, null);
        Assert.Contains(alone, x => x.StartsWith("localization/Game/de.json: 'key.numpad': placeholders other than {0}..{0}", StringComparison.Ordinal));
        // With null, 'Press {0}' in en.json is itself the measure, so 'hint' is no longer an error
        // there.
        Assert.DoesNotContain(alone, x => x.Contains("'hint': a placeholder", StringComparison.Ordinal));
    }
}
