using Gloam.Engine;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Game.Tests;

public sealed class HudTests
{
    private static (Harness, UI_Manager, SceneObject prompt) Hud(bool enableCursorOnAwake)
    {
        var h = new Harness();
        UI_Manager hud = null!;
        SceneObject prompt = null!;
        h.Build(s =>
        {
            prompt = s.CreateObject("Prompt");
            var o = s.CreateObject("HUD");
            // fields are set before creation runs, as scene data would be
            o.SetActive(false);
            hud = o.AddComponent<UI_Manager>();
            hud.interactUIObject = prompt;
            hud.enableCursorOnAwake = enableCursorOnAwake;
            o.SetActive(true);
        });
        return (h, hud, prompt);
    }

    [Theory]
    // prompt showing at the start?, the calls in order, shows at the end?
    [InlineData(true, new[] { false, true }, true)]          // hidden while showing, then shown: back
    [InlineData(false, new[] { false, true }, false)]        // hidden while hidden: a show does nothing
    [InlineData(true, new[] { true }, true)]                 // a show while showing keeps it
    [InlineData(true, new[] { false, false, true }, false)]  // a second hide clears the memory
    public void The_interact_prompt_comes_back_only_if_it_was_showing_when_hidden(bool showing, bool[] calls, bool shownAtEnd)
    {
        var (h, hud, prompt) = Hud(false);
        using var _ = h;
        prompt.SetActive(showing);
        foreach (var v in calls) hud.ChangeInteractUIVisibility(v);
        Assert.Equal(shownAtEnd, prompt.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, CursorMode.Locked)]
    [InlineData(true, true, CursorMode.Free)]
    public void The_cursor_is_hidden_and_locked_on_creation_unless_the_level_asks_for_it(bool enable, bool visible, CursorMode mode)
    {
        var (h, _, _) = Hud(enable);
        using var __ = h;
        Assert.Equal(visible, h.Engine.Window.CursorVisible);
        Assert.Equal(mode, h.Engine.Window.CursorMode);
    }

    [Fact]
    public void The_next_scene_does_not_reach_the_services_of_the_scene_before()
    {
        var (h, hud, _) = Hud(false);
        using var _ = h;
        Assert.Same(hud, UI_Manager.UIManager);
        h.Build(s => s.CreateObject("Empty"), "Next");
        h.Step();
        Assert.Null(UI_Manager.UIManager);
    }
}
