/*
 * Loads the controllers and timelines from the content folder on disk and relies on the loaders
 * throwing for a malformed file. The enemy controller is also compared with the rig built in code,
 * since the two must agree on joint paths.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Timeline;
using Gloam.Game;

namespace Gloam.Game.Tests.Animation;

/// <summary>Every shipped controller and timeline reads cleanly, so a bad edit fails here and not in a level.</summary>
public class ContentAssetTests
{
    private static string ContentFolder(string sub)
    {
        // Climbs from the test binaries' folder towards the root and takes the first parent that
        // has the wanted content folder, so the tests do not depend on the build output's depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", sub);
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("content/" + sub);
    }

    [Fact]
    public void Shipped_controllers_and_timelines_parse()
    {
        var controllers = Directory.GetFiles(ContentFolder("animation"), "*.json");
        // Without this an empty folder would let the loop below pass having checked nothing.
        Assert.NotEmpty(controllers);
        foreach (var f in controllers) AnimatorController.Load(f);
        foreach (var f in Directory.GetFiles(ContentFolder("timelines"), "*.json")) TimelineAsset.Load(f);
    }

    [Fact]
    public void The_enemy_controller_animates_only_joints_of_the_enemy_rig()
    {
        var c = AnimatorController.Load(Path.Combine(ContentFolder("animation"), "enemy.json"));
        foreach (var clip in c.Clips)
            foreach (var curve in clip.Curves)
                Assert.Contains(curve.Path, EnemyRig.JointPaths);
        foreach (var name in new[] { "idle", "walk", "run", "attack", "death" })
            Assert.Contains(c.Clips, k => k.Name == name);
    }
}
