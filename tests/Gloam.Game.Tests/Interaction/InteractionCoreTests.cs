/*
 * Pins down which signals InteractionController sends to the object under its camera ray, in what
 * order and in which frame, and then how the prompt and the message panel respond. Most tests
 * place Probe objects in an InteractionScene, turn the camera or drive Player/Interact, step, and
 * compare the log with an exact list. The frame number is taken as t.Frame + 1 before the step,
 * because that is the number the next frame's entries will carry. Turns and input set before a
 * step take effect together in it.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Localization;

namespace Gloam.Game.Tests.Interaction;

public class InteractionCoreTests
{
    // A and B side by side three units ahead; a wall behind the camera; nothing to the right
    private static InteractionScene Scene() => new((t, s) =>
    {
        t.AddProbe(s, "A", new Vector3(-0.55f, InteractionScene.Eye, 3));
        t.AddProbe(s, "B", new Vector3(0.55f, InteractionScene.Eye, 3));
        InteractionScene.Solid(s, "Wall", new Vector3(0, InteractionScene.Eye, -3), new Vector3(4, 4, 0.2f), "Default");
    });

    /// <summary>
    /// Same places as the probes in Scene. The boxes are one unit wide, so A ends at x = -0.05 and
    /// B begins at 0.05; a camera looking straight ahead sees through the gap and hovers neither.
    /// </summary>
    private static readonly Vector3 AtA = new(-0.55f, InteractionScene.Eye, 3);
    private static readonly Vector3 AtB = new(0.55f, InteractionScene.Eye, 3);

    [Fact]
    public void Turning_straight_from_one_interactable_to_the_next_exits_and_ends_the_hold_before_entering()
    {
        using var t = Scene();
        t.LookAt(AtA);
        t.H.Step();
        Assert.Equal(["A.HoverEnter"], t.Since(0));
        t.LookAt(AtB);
        long f = t.Frame + 1;
        t.H.Step();
        // StoppedHolding is sent on leaving even though the button was never pressed, so receivers
        // must accept it without a Holding before it.
        Assert.Equal(["A.HoverExit", "A.StoppedHolding", "B.HoverEnter"], t.Since(f));
    }

    [Fact]
    public void A_tap_gives_holding_then_interact_in_the_press_frame_and_the_end_of_hold_on_release()
    {
        using var t = Scene();
        t.LookAt(AtA);
        t.H.Step();
        // A tap is pressed in one frame and released in the next, which is why the end of the hold
        // shows up only after the second step.
        t.Input.Tap("Player/Interact");
        long f = t.Frame + 1;
        t.H.Step();
        Assert.Equal(["A.Holding", "A.Interact"], t.Since(f));
        t.H.Step();
        Assert.Equal(["A.Holding", "A.Interact", "A.StoppedHolding"], t.Since(f));
        t.H.RunFrames(3);
        // Three further frames add nothing: hovering by itself sends no repeated signal.
        Assert.Equal(3, t.Since(f).Count);
    }

    [Fact]
    public void A_press_that_first_hits_the_object_enters_it_before_holding_and_interacting()
    {
        using var t = Scene();
        // Starts on empty space, so that the turn and the press both land in the same later frame.
        t.LookYaw(90);
        t.H.Step();
        t.LookAt(AtA);
        t.Input.Tap("Player/Interact");
        long f = t.Frame + 1;
        t.H.Step();
        Assert.Equal(["A.HoverEnter", "A.Holding", "A.Interact"], t.Since(f));
    }

    [Fact]
    public void A_hold_begun_on_a_wall_reaches_a_later_interactable_as_holding_and_never_as_interact()
    {
        using var t = Scene();
        t.LookYaw(180);
        t.Input.Hold("Player/Interact");
        t.H.RunFrames(3);
        Assert.Equal("Wall", t.Controller.lastHoveredObject?.Name);
        // The hold is tracked even over a wall that receives no signals, and this is what carries
        // over to A below.
        Assert.True(t.Controller.isHolding);
        Assert.Empty(t.Log);

        t.LookAt(AtA);
        long f = t.Frame + 1;
        t.H.Step();
        Assert.Equal(["A.HoverEnter", "A.Holding"], t.Since(f));
        t.H.RunFrames(2);
        t.Input.Release("Player/Interact");
        t.H.Step();
        // One Holding comes from the frame that reached A and two from the frames after it. The
        // release frame sends StoppedHolding instead of another Holding. Interact is missing
        // because the press itself happened on the wall.
        Assert.Equal(["A.HoverEnter", "A.Holding", "A.Holding", "A.Holding", "A.StoppedHolding"], t.Since(f));
    }

    [Fact]
    public void Looking_away_at_nothing_while_holding_exits_then_ends_the_hold_and_a_press_at_nothing_does_nothing()
    {
        using var t = Scene();
        t.LookAt(AtA);
        t.Input.Hold("Player/Interact");
        t.H.RunFrames(2);
        t.LookYaw(90);
        long f = t.Frame + 1;
        t.H.Step();
        Assert.Equal(["A.HoverExit", "A.StoppedHolding"], t.Since(f));
        Assert.Null(t.Controller.lastHoveredObject);
        // The hold ends although the button is still down, so the release that follows has nothing
        // left to report.
        Assert.False(t.Controller.isHolding);

        t.Input.Release("Player/Interact");
        t.H.Step();
        t.Input.Tap("Player/Interact");
        t.H.RunFrames(3);
        // Still the two entries from looking away; neither the release nor the tap at nothing
        // added one.
        Assert.Equal(2, t.Since(f).Count);
    }

    [Theory]
    [InlineData(true, 3f)]    // a wall in front hides it
    [InlineData(false, 5.6f)] // its near face is 5.1 away, past the 5-unit reach
    public void An_interactable_behind_a_wall_or_out_of_reach_is_not_hovered(bool wall, float distance)
    {
        using var t = new InteractionScene((t, s) =>
        {
            t.AddProbe(s, "Far", new Vector3(0, InteractionScene.Eye, distance));
            if (wall) InteractionScene.Solid(s, "Wall", new Vector3(0, InteractionScene.Eye, 2), new Vector3(4, 4, 0.2f), "Default");
        });
        t.Input.Tap("Player/Interact");
        t.H.RunFrames(3);
        Assert.Empty(t.Log);
        // lastHoveredObject holds whatever the ray hits, interactable or not, so the wall appears
        // here, while nothing within reach gives null.
        Assert.Equal(wall ? "Wall" : null, t.Controller.lastHoveredObject?.Name);
    }

    [Fact]
    public void The_prompt_shows_while_an_interactable_is_hovered_and_hides_on_anything_else()
    {
        using var t = new InteractionScene((t, s) =>
        {
            // Real Interactable components are used here, as a Probe does nothing but write to the
            // log.
            InteractionScene.Solid(s, "A", AtA).AddComponent<Interactable>();
            InteractionScene.Solid(s, "B", AtB).AddComponent<Interactable>();
            InteractionScene.Solid(s, "Wall", new Vector3(0, InteractionScene.Eye, -3), new Vector3(4, 4, 0.2f), "Default");
        });
        t.H.Step();
        // The camera still looks straight ahead, through the gap between A and B.
        Assert.False(t.Prompt.ActiveSelf);
        t.LookAt(AtA);
        t.H.Step();
        Assert.True(t.Prompt.ActiveSelf);
        t.LookAt(AtB); // straight onto the neighbour: exit then enter leaves it shown
        t.H.Step();
        Assert.True(t.Prompt.ActiveSelf);
        t.LookYaw(180);
        t.H.Step();
        Assert.False(t.Prompt.ActiveSelf);
        t.LookAt(AtA);
        t.H.Step();
        t.LookYaw(90);
        t.H.Step();
        Assert.False(t.Prompt.ActiveSelf);
    }

    [Fact]
    public void Two_messages_in_quick_succession_show_the_second_text_and_hide_when_the_first_timer_ends()
    {
        using var t = new InteractionScene();
        t.H.Step();
        Assert.False(t.MessagePanel.ActiveSelf);
        UI_Message.UIMessage.ShowMessage("first", 3f);
        t.H.RunSeconds(1);
        UI_Message.UIMessage.ShowMessage("second", 3f);
        // At 2.9 seconds the second text is up. The first timer ends at 3.0 and hides the panel,
        // though the second message, shown at 1.0 for 3 seconds, would by itself last until 4.0.
        t.H.RunSeconds(1.9);
        Assert.True(t.MessagePanel.ActiveSelf);
        Assert.Equal("second", t.MessageText.text);
        t.H.RunSeconds(0.2);
        Assert.False(t.MessagePanel.ActiveSelf);
        Assert.Equal("", t.MessageText.text);
    }

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 3f)]
    [InlineData(true, 1.5f)]
    public void A_press_shows_the_took_message_for_its_time_only_when_asked(bool show, float seconds)
    {
        Interactable item = null!;
        int hooked = 0;
        using var t = new InteractionScene((t, s) =>
        {
            item = InteractionScene.Solid(s, "Key", new Vector3(0, InteractionScene.Eye, 2)).AddComponent<Interactable>();
            item.showTookMessage = show;
            item.message = new LocalizedString("Game", "msg.key.house");
            item.timeToShow = seconds;
            item.OnInteract.AddListener(() => hooked++);
        });
        t.H.Step();
        t.Input.Tap("Player/Interact");
        t.H.RunFrames(2);
        // OnInteract fires whether or not a message is shown.
        Assert.Equal(1, hooked);
        Assert.Equal(show, t.MessagePanel.ActiveSelf);
        if (!show) return;
        Assert.NotEqual("", t.MessageText.text);
        // Looks 0.1 seconds before the time is up and again about 0.05 after it, so a message that
        // ignored timeToShow would fail one of the two checks.
        t.H.RunSeconds(seconds - 0.1);
        Assert.True(t.MessagePanel.ActiveSelf);
        t.H.RunSeconds(0.15);
        Assert.False(t.MessagePanel.ActiveSelf);
    }

    [Fact]
    public void A_held_player_presses_and_holds_nothing_so_a_click_on_a_menu_does_not_reach_the_world()
    {
        Player player = null!;
        using var t = new InteractionScene((t, s) =>
        {
            t.AddProbe(s, "A", AtA);
            // Placed on the controller's own object, so that the controller works alongside a
            // Player that can be blocked.
            player = t.Controller.SceneObject.AddComponent<Player>();
        });
        t.LookAt(AtA);
        t.Input.Hold("Player/Interact");
        t.H.RunFrames(2);
        player.playerIsBlocked = true;     // the pause screen, a note or a cutscene holds the player
        long f = t.Frame + 1;
        t.H.Step();
        // Blocking ends the hold once but sends no HoverExit.
        Assert.Equal(["A.StoppedHolding"], t.Since(f));
        t.Input.Release("Player/Interact");
        t.H.Step();
        t.Input.Tap("Player/Interact");
        t.H.RunFrames(3);
        Assert.Equal(["A.StoppedHolding"], t.Since(f));

        player.playerIsBlocked = false;
        t.Input.Tap("Player/Interact");
        f = t.Frame + 1;
        t.H.Step();
        // No HoverEnter comes first, because A stayed hovered all through the block.
        Assert.Equal(["A.Holding", "A.Interact"], t.Since(f));
    }
}
