using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Testing;
using Gloam.Game;

namespace Gloam.Bench.Player;

/// <summary>The motor with its step exposed, so the benchmark times it without the rest of the engine frame.</summary>
public sealed class SteppedPlayer : Gloam.Game.Player
{
    public void Step() => OnFrame();
}

/// <summary>
/// One walking frame of the player: ground events, slope probe, gravity, the crouch, jump and sprint modules,
/// the capsule move and the look. The player runs forward while turning, so it circles on the floor and
/// every frame moves the capsule.
/// </summary>
[MemoryDiagnoser]
public class PlayerFrameBenchmarks
{
    private const int Steps = 600;
    private Harness _h = null!;
    private SteppedPlayer _player = null!;
    private Vector3 _start;

    [GlobalSetup]
    public void Setup()
    {
        _h = new Harness();
        var input = new ActionDriver(_h.Engine.Input);
        _h.Build(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            for (int i = 0; i < 40; i++)
            {
                var crate = s.CreateObject("Crate");
                crate.Transform.Position = new Vector3(-30 + (i % 8) * 8, 0.5f, 20 + (i / 8) * 6);
                crate.AddComponent<BoxCollider>();
            }

            var p = s.CreateObject("Player");
            p.Tag = "Player";
            p.Layer = s.Engine.Project.LayerIndex("Player");
            p.Transform.Position = new Vector3(0, 0.95f, 0);
            var cc = p.AddComponent<CharacterController>();
            var cam = s.CreateObject("Camera", p.Transform);
            cam.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
            var head = s.CreateObject("HeadCheck", p.Transform);
            head.Transform.LocalPosition = new Vector3(0, 0.85f, 0);

            _player = p.AddComponent<SteppedPlayer>();
            _player.controller = cc;
            _player.cameraTransform = cam.Transform;
            _player.moveAction = "Player/Move";
            _player.lookAction = "Player/Look";
            _player.flyUpDownAction = "Dev/FlyUpDown";
            var crouch = p.AddComponent<PlayerCrouching>();
            crouch.player = _player;
            crouch.headCheck = head.Transform;
            crouch.crouchAction = "Player/Crouch";
            crouch.layerToCheck = LayerMask.Except(s.Engine.Project, "Player");
            var jump = p.AddComponent<PlayerJumping>();
            jump.player = _player;
            var sprint = p.AddComponent<PlayerSprinting>();
            sprint.player = _player;
            sprint.playerCrouching = crouch;
            sprint.sprintAction = "Player/Sprint";
            sprint.isPressed = true;
        });
        input.Hold("Player/Move", new Vector2(0, 1));
        input.Hold("Player/Look", new Vector2(0.5f, 0));
        _h.RunSeconds(1.2);
        _start = _player.Transform.Position;
        // a rig that stands still or floats would time the wrong thing
        if (!_player.IsGrounded || new Vector2(_start.X, _start.Z).Length() < 1f || _player.velocity.Length() < 4f)
            throw new InvalidOperationException($"the player is not walking: {_start}, {_player.velocity}");
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark(OperationsPerInvoke = Steps)]
    public void WalkingFrame()
    {
        for (int i = 0; i < Steps; i++) _player.Step();
        // back to the middle, so a long run never walks off into other cost profiles
        _player.Teleport(_start, Quaternion.Identity);
    }
}
