/*
 * Checks levers, lever sets, single screws and the screw counter against simulated time. The Lever
 * and Screw helpers wire up one object each inside the scene callback, and the tests then call the
 * interaction methods directly and advance the harness to points just before and just after an
 * expected change. Levers report through their enable and disable events, which one test connects
 * to a LeversController so that finishing a turn triggers the check of the whole set. A screw
 * needs a Screwdriver in the shared inventory and leaves it there, while the ScrewController takes
 * one when its count is reached.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Localization;
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.Interaction;

public class LeverScrewTests
{
    /// <summary>
    /// Leaves soundEmitter unset, yet the tests read it after the first step, so the component has
    /// to find the AudioSource on its own object. That source must therefore be added here.
    /// </summary>
    private static Interactable_Lever Lever(Scene s, string name, float x)
    {
        var o = InteractionScene.Solid(s, name, new Vector3(x, 0, 10));
        o.AddComponent<AudioSource>().playOnAwake = false;
        var lever = o.AddComponent<Interactable_Lever>();
        lever.interactCollider = o.GetComponent<BoxCollider>();
        lever.leverModel = s.CreateObject("Handle", o.Transform);
        // A rest pose of -30 degrees differs from both the identity and the pulled pose at 180, so
        // a lever that returned to zero instead of its starting rotation would be caught.
        lever.leverModel.Transform.LocalRotation = GMath.Euler(0, 0, -30);
        lever.interactSounds = InteractionScene.Clips("lever_clunk", 1);
        return lever;
    }

    [Fact]
    public void A_lever_turns_for_a_second_to_the_pulled_pose_then_reports_and_goes_back_to_its_rest_pose()
    {
        Interactable_Lever lever = null!;
        using var t = new InteractionScene((t, s) => lever = Lever(s, "Lever", 0));
        t.H.Step();
        int on = 0, off = 0;
        lever.onEnableEvent.AddListener(() => on++);
        lever.onDisableEvent.AddListener(() => off++);
        // Captured before the first pull, since the handle's rotation changes from then on.
        var rest = lever.leverModel!.Transform.LocalRotation;

        lever.InteractWithLever();
        Assert.Equal("lever_clunk_1", lever.soundEmitter!.clip?.Name);
        Assert.True(lever.soundEmitter.IsPlaying);
        // The collider stays off during the turn and comes back with the report, which keeps a
        // second interaction from landing halfway.
        Assert.False(lever.interactCollider!.Enabled);
        // 0.9 s falls short of the one-second turn and the next 0.15 s brings the total to 1.05 s,
        // so the change is pinned between the two.
        t.H.RunSeconds(0.9);
        Assert.False(lever.isEnabled);
        Assert.Equal(0, on);
        t.H.RunSeconds(0.15);
        Assert.True(lever.isEnabled);
        Assert.Equal(1, on);
        Assert.True(lever.interactCollider.Enabled);
        Assert.InRange(GMath.Angle(lever.leverModel.Transform.LocalRotation, GMath.Euler(0, 0, 180)), 0f, 0.01f);

        lever.InteractWithLever();
        t.H.RunSeconds(1.05);
        Assert.False(lever.isEnabled);
        Assert.Equal((1, 1), (on, off));
        Assert.InRange(GMath.Angle(lever.leverModel.Transform.LocalRotation, rest), 0f, 0.01f);
    }

    [Fact]
    public void Three_levers_fire_the_all_pulled_hook_once_on_the_third_completion_and_the_not_all_hook_once_on_a_reset()
    {
        var levers = new Interactable_Lever[3];
        LeversController set = null!;
        using var t = new InteractionScene((t, s) =>
        {
            for (int i = 0; i < 3; i++) levers[i] = Lever(s, $"Lever{i}", i * 2);
            set = s.CreateObject("Levers").AddComponent<LeversController>();
            set.leversContainer.AddRange(levers);
            foreach (var l in levers)
            {
                // Both events lead to the same check, so the set is re-evaluated when a lever
                // finishes turning in either direction.
                l.onEnableEvent.AddListener(set.CheckLeversCompletion);
                l.onDisableEvent.AddListener(set.CheckLeversCompletion);
            }
        });
        t.H.Step();
        int all = 0, notAll = 0;
        set.allLeversEnabledEvent.AddListener(() => all++);
        set.notAllLeversEnabledEvent.AddListener(() => notAll++);

        // Two levers finish here while the third is untouched, so their checks must not fire the
        // hook.
        levers[0].InteractWithLever();
        levers[1].InteractWithLever();
        t.H.RunSeconds(1.1);
        levers[2].InteractWithLever();
        t.H.RunSeconds(0.5);
        set.CheckLeversCompletion(); // the third is still moving: its previous state counts
        Assert.Equal(0, all);
        t.H.RunSeconds(0.6);
        Assert.Equal((1, 0), (all, notAll));
        // Nothing has changed since the last check, so a repeated call must not fire again.
        set.CheckLeversCompletion();
        Assert.Equal(1, all);

        // Putting one lever back flips the set to not-all once, and pulling it again takes the
        // all-pulled count from 1 to 2. The hooks thus follow changes of state and are not limited
        // to one firing for the life of the set.
        levers[1].InteractWithLever();
        t.H.RunSeconds(1.1);
        Assert.Equal((1, 1), (all, notAll));
        Assert.False(set.isEnabled);
        levers[1].InteractWithLever();
        t.H.RunSeconds(1.1);
        Assert.Equal((2, 1), (all, notAll));
    }

    [Fact]
    public void An_empty_lever_set_counts_as_all_pulled_on_its_first_check()
    {
        using var t = new InteractionScene();
        var set = t.Scene.CreateObject("Levers").AddComponent<LeversController>();
        int all = 0;
        set.allLeversEnabledEvent.AddListener(() => all++);
        // With no lever in the list none can be off, so the first check passes. The second finds
        // the same state and stays silent.
        set.CheckLeversCompletion();
        set.CheckLeversCompletion();
        Assert.Equal(1, all);
    }

    /// <summary>
    /// The inventory must be the scene's own, because the tests hand over the Screwdriver through
    /// it. The squeak gets an emitter on a child object, so it can sound at the same time as the
    /// turning clip on the screw's own source.
    /// </summary>
    private static Interactable_Screw Screw(InteractionScene t, Scene s, string name, float x)
    {
        var o = InteractionScene.Solid(s, name, new Vector3(x, 0, 10), new Vector3(0.1f, 0.1f, 0.1f));
        o.AddComponent<AudioSource>().playOnAwake = false;
        var screw = o.AddComponent<Interactable_Screw>();
        screw.inventory = t.Inventory;
        screw.interactCollider = o.GetComponent<BoxCollider>();
        screw.model = s.CreateObject("Model", o.Transform);
        screw.moveEndValue = 0.05f;
        screw.interactSounds = InteractionScene.Clips("screw_turn");
        screw.unscrewSounds = InteractionScene.Clips("screw_squeak", 1);
        var emitterObject = s.CreateObject("Squeak", o.Transform);
        screw.unscrewEmitter = emitterObject.AddComponent<AudioSource>();
        screw.unscrewEmitter.playOnAwake = false;
        screw.noRequiredItemLocalization = new LocalizedString("Game", "msg.screw.needTool");
        return screw;
    }

    [Fact]
    public void A_screw_without_the_screwdriver_says_so_once_and_with_it_turns_out_for_a_second_and_disappears()
    {
        Interactable_Screw screw = null!;
        // The callback uses its own t parameter, because the outer variable has no value until the
        // constructor returns.
        using var t = new InteractionScene((t, s) => screw = Screw(t, s, "Screw", 0));
        t.H.Step();
        int unscrewed = 0;
        screw.onUnscrew.AddListener(() => unscrewed++);

        screw.InteractWithScrew();
        Assert.True(t.MessagePanel.ActiveSelf);
        // The message is still up at 2.45 s and gone by 2.55 s, which brackets a display time of
        // about 2.5 s.
        t.H.RunSeconds(2.45);
        Assert.True(t.MessagePanel.ActiveSelf);
        t.H.RunSeconds(0.1);
        Assert.False(t.MessagePanel.ActiveSelf);
        // A second try without the tool must stay quiet: the hint is shown once per screw, and the
        // screw remains in place.
        screw.InteractWithScrew();
        t.H.Step();
        Assert.False(t.MessagePanel.ActiveSelf);
        Assert.True(screw.SceneObject.ActiveSelf);

        t.Inventory.AddItem(new InventoryItem("Screwdriver"));
        screw.InteractWithScrew();
        Assert.StartsWith("screw_turn", screw.soundEmitter!.clip?.Name);
        Assert.True(screw.soundEmitter.IsPlaying);
        Assert.True(screw.unscrewEmitter!.IsPlaying);
        Assert.False(screw.interactCollider!.Enabled);
        t.H.RunSeconds(0.5);
        var model = screw.model!.Transform;
        // Halfway through, the height must lie strictly between 0 and the end value 0.05, which
        // rules out a jump at either end of the turn.
        Assert.InRange(model.LocalPosition.Y, 0.001f, 0.049f);
        Assert.True(screw.SceneObject.ActiveSelf);
        // Brings the total to 1.05 s. The model's transform is still read after the object is
        // deactivated, so the end pose must have been written before that.
        t.H.RunSeconds(0.55);
        Assert.False(screw.SceneObject.ActiveSelf);
        Assert.Equal(1, unscrewed);
        Assert.Equal(0.05f, model.LocalPosition.Y, 4);
        Assert.InRange(GMath.Angle(model.LocalRotation, GMath.Euler(0, -180, 0)), 0f, 0.01f);
        Assert.True(t.Inventory.HasItem("Screwdriver"));
    }

    [Fact]
    public void The_fourth_screw_takes_one_screwdriver_fires_once_and_shows_its_message_for_three_seconds()
    {
        using var t = new InteractionScene();
        t.H.Step();
        var vent = t.Scene.CreateObject("Vent").AddComponent<ScrewController>();
        vent.unscrewCount = 4;
        vent.inventory = t.Inventory;
        vent.message = new LocalizedString("Game", "msg.screw.allOut");
        int all = 0;
        vent.onUnscrewAll.AddListener(() => all++);
        // Two are held so that taking one can be told from taking both: one entry must remain.
        t.Inventory.AddItem(new InventoryItem("Screwdriver"));
        t.Inventory.AddItem(new InventoryItem("Screwdriver"));

        // Three calls stay one short of unscrewCount = 4, so neither the event nor the message may
        // appear yet.
        for (int i = 0; i < 3; i++) vent.Unscrew();
        Assert.Equal(0, all);
        Assert.False(t.MessagePanel.ActiveSelf);
        vent.Unscrew();
        Assert.Equal(1, all);
        Assert.Single(t.Inventory.items);
        Assert.True(t.MessagePanel.ActiveSelf);
        t.H.RunSeconds(2.95);
        Assert.True(t.MessagePanel.ActiveSelf);
        t.H.RunSeconds(0.1);
        Assert.False(t.MessagePanel.ActiveSelf);

        // A fifth call goes past the count and must change nothing: no event, no second
        // screwdriver taken and no message.
        vent.Unscrew();
        Assert.Equal(1, all);
        Assert.Single(t.Inventory.items);
        Assert.False(t.MessagePanel.ActiveSelf);
    }
}
