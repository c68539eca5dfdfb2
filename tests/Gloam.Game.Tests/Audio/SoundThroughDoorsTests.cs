/*
 * Measures how a door and a wall change the sound of a noise source by rendering the real mix and
 * comparing its level and brightness. Rig builds the two rooms, the navigation and the propagation
 * component. A test then alternates Swing, which moves the door, with Listen, which renders audio
 * and returns decibels and a spectral centroid. The numbers are compared within one rig, so the
 * tests depend on differences and not on absolute loudness.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Audio;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Interaction;

namespace Gloam.Game.Tests.Audio;

public class SoundThroughDoorsTests
{
    /// <summary>
    /// Two rooms split by a wall at z = 3 with a doorway at x = 0 and a hinged door in it; the listener at the
    /// origin looks through the doorway at a hiss 6 m away in the far room.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public InteractionScene T = null!;
        public Interactable_Door Door = null!;
        public AudioSource Hiss = null!;

        public Rig()
        {
            T = new InteractionScene((t, s) =>
            {
                InteractionScene.Solid(s, "Floor", new Vector3(0, -0.1f, 3), new Vector3(8, 0.2f, 14), "Ground");
                // the wall is wider than the floor: the only way through is the doorway
                InteractionScene.Solid(s, "WallW", new Vector3(-2.8f, 1.5f, 3), new Vector3(4.4f, 3, 0.2f), "Obstacle");
                // The walls end at x = -0.6 and x = 0.6 and the lintel starts at 2.3 m, which
                // leaves a doorway 1.2 m wide.
                InteractionScene.Solid(s, "WallE", new Vector3(2.8f, 1.5f, 3), new Vector3(4.4f, 3, 0.2f), "Obstacle");
                InteractionScene.Solid(s, "Lintel", new Vector3(0, 2.65f, 3), new Vector3(1.2f, 0.7f, 0.2f), "Obstacle");
                var nav = s.CreateObject("Navigation").AddComponent<LevelNavigation>();
                nav.walkableLayers = s.Engine.Physics.GetMask("Ground");

                var hinge = InteractionScene.Solid(s, "Door", new Vector3(-0.5f, 1.05f, 3), new Vector3(1f, 2.1f, 0.08f));
                // The object sits at the hinge, x = -0.5, and its collider is shifted half a door
                // width, so rotating the object swings the door about its edge.
                hinge.GetComponent<BoxCollider>()!.center = new Vector3(0.5f, 0, 0);
                hinge.AddComponent<AudioSource>().playOnAwake = false;
                Door = hinge.AddComponent<Interactable_Door>();
                Door.openRotation = new Vector3(0, 95, 0);
                var leaf = s.CreateObject("Leaf", hinge.Transform);
                leaf.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
                // A child of the hinge, so the navigation obstacle turns with the door and clears
                // the doorway when it opens.
                leaf.AddComponent<NavObstacle>().size = new Vector3(1f, 2.1f, 0.12f);

                s.CreateObject("Sound").AddComponent<SoundPropagation>();
                var src = s.CreateObject("Hiss");
                src.Transform.Position = new Vector3(0, InteractionScene.Eye, 6);
                Hiss = src.AddComponent<AudioSource>();
                Hiss.clip = Noise();
                Hiss.loop = true;
                Hiss.spatialBlend = 1f;
                Hiss.maxDistance = 30f;
                Hiss.playOnAwake = false;
            });
            // Navigation is built from the finished scene, so the floor and walls must exist by
            // now. The hiss starts last, after the first step.
            T.H.Engine.Navigation.BuildFromScene(T.Scene);
            T.H.Step();
            Door.player = T.Camera.SceneObject;
            Hiss.Play();
        }

        /// <summary>
        /// Toggles the door: the first call opens it, the next shuts it. The two seconds let it
        /// finish turning before anything is measured.
        /// </summary>
        public void Swing()
        {
            Door.InteractWithDoor();
            T.H.RunSeconds(2);
        }

        /// <summary>Level (dB) and spectral centroid (Hz) of half a second of the mix, once the mix has caught up.</summary>
        public (double Db, double Centroid) Listen()
        {
            var audio = T.H.Engine.Audio;
            // 12 blocks of 512 frames are 6144 frames, about 0.13 s at 48 kHz, rendered and thrown
            // away so that the change in filtering has settled.
            for (int i = 0; i < 12; i++) audio.Render(512);
            var mix = audio.Render(24000);
            var mono = new double[mix.Length / 2];
            for (int i = 0; i < mono.Length; i++) mono[i] = 0.5 * (mix[2 * i] + mix[2 * i + 1]);
            double ms = mono.Sum(x => x * x) / mono.Length;
            // The tiny addend turns digital silence into -200 dB instead of minus infinity, so the
            // differences stay finite.
            return (10 * Math.Log10(ms + 1e-20), Centroid(mono));
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Two seconds of mono white noise. The fixed seed gives the same samples on each run, and its
    /// flat spectrum makes a loss of high frequencies show in the centroid.
    /// </summary>
    private static SoundClip Noise()
    {
        var rng = new Random(7);
        var s = new float[48000 * 2];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(rng.NextDouble() * 2 - 1) * 0.5f;
        return new SoundClip("hiss", s, 1, 48000);
    }

    /// <summary>Energy-weighted mean frequency over 1024-sample frames.</summary>
    private static double Centroid(double[] x)
    {
        const int n = 1024;
        double weighted = 0, total = 0;
        // Takes one frame in four and odd bins only, to keep this direct transform affordable. For
        // 24000 samples that is six frames, at offsets 0 to 20480.
        for (int off = 0; off + n <= x.Length; off += n * 4)
            for (int k = 1; k < n / 2; k += 2)
            {
                double re = 0, im = 0, w = 2 * Math.PI * k / n;
                for (int i = 0; i < n; i++)
                {
                    // A Hann window fades the frame's ends, so the cut edges do not smear energy
                    // over the other bins.
                    double v = x[off + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
                    re += v * Math.Cos(w * i);
                    im -= v * Math.Sin(w * i);
                }
                double e = re * re + im * im;
                // Bins are 48000 / 1024 = 46.875 Hz apart, so bin 101 stands for about 4734 Hz.
                weighted += e * k * 48000.0 / n;
                total += e;
            }
        return weighted / Math.Max(total, 1e-30);
    }

    [Fact]
    public void A_closed_door_muffles_what_is_behind_it_and_opening_it_lets_the_sound_back_in()
    {
        using var r = new Rig();
        r.Swing();
        var open = r.Listen();
        r.Swing();
        var shut = r.Listen();
        r.Swing();
        var reopened = r.Listen();

        // 12 dB is roughly a sixteenfold drop in energy. The centroid check below adds that the
        // sound must get duller, not just quieter.
        Assert.True(open.Db - shut.Db >= 12, $"open {open.Db:0.0} dB, shut {shut.Db:0.0} dB");
        Assert.True(shut.Centroid < open.Centroid * 0.5, $"centroid open {open.Centroid:0} Hz, shut {shut.Centroid:0} Hz");
        // Opening the door again must restore the first reading, which shows that no muffling is
        // left over from the shut state.
        Assert.InRange(reopened.Db - open.Db, -1.0, 1.0);
        Assert.InRange(reopened.Centroid / open.Centroid, 0.9, 1.1);
    }

    [Fact]
    public void Round_a_corner_through_an_open_doorway_is_dulled_less_than_through_a_wall()
    {
        using var r = new Rig();
        r.Swing();
        // off to the side of the doorway: the straight line crosses the wall, the way round is short
        r.Hiss.Transform.Position = new Vector3(2.5f, InteractionScene.Eye, 4.5f);
        // The line from the listener at the origin meets the wall at x = 2.5 * 3 / 4.5, about
        // 1.67, well past the doorway's edge at 0.6.
        var corner = r.Listen();
        // The source stays where it is, so the second reading differs only by the door.
        r.Swing();
        var shut = r.Listen();
        Assert.True(corner.Db - shut.Db >= 6, $"round the corner {corner.Db:0.0} dB, shut {shut.Db:0.0} dB");
    }
}
