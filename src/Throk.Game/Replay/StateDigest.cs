using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.Monster;

namespace Throk.Game.Replay;

/// <summary>
/// A 64-bit digest of the night's state: the clock, the player (body and camera), the
/// Throk (body, chase, kill), every door (its hinge's pose and its animator's open flag),
/// and the inventory and flags of the game controller. Two runs that digest the same at the
/// same frame are, as far as the game can tell, in the same state. FNV-1a over the exact
/// bits, so a difference of one float's last bit shows.
/// </summary>
public sealed class StateDigest
{
    private const string OpenParameter = "Open";
    private readonly GameManager _game;
    private readonly List<Transform> _hinged = [];
    private readonly List<Animator> _doorAnimators = [];
    private readonly ThrokController? _pursuit;
    private ulong _hash;

    /// <summary>Finds the night's doors and its monster once, when the night begins.</summary>
    public StateDigest(GameManager game)
    {
        _game = game;
        var scenes = game.Engine.Scenes;
        foreach (var hinge in scenes.FindComponents<HingeJoint>(includeInactive: true))
        {
            _hinged.Add(hinge.GameObject.Transform);
        }

        foreach (var animator in scenes.FindComponents<Animator>(includeInactive: true))
        {
            if (animator.HasParameter(OpenParameter))
            {
                _doorAnimators.Add(animator);
            }
        }

        _pursuit = scenes.Find(GameManager.MonsterControlObject)?.GetComponent<ThrokController>();
    }

    public ulong Take()
    {
        _hash = 14695981039346656037UL;
        var time = _game.Engine.Time;
        Add(time.FrameCount);
        Add(time.Now);
        Add(_game.timePassedSinceBegginning);

        Add(_game.player);
        Add(_game.player?.Transform.Find("Main Camera")?.GameObject);
        Add(_game.throk);
        Add(_pursuit is { IsDestroyed: false, onChase: true });
        Add(_pursuit is { IsDestroyed: false, killing: true });

        foreach (var door in _hinged)
        {
            Add(door.GameObject);
        }

        foreach (var animator in _doorAnimators)
        {
            Add(!animator.IsDestroyed && animator.GetBool(OpenParameter));
        }

        foreach (var found in _game.objectsFound)
        {
            Add(found);
        }

        foreach (var supply in _game.suppliesCollected)
        {
            Add(supply);
        }

        foreach (var flag in _game.endsPossibilities)
        {
            Add(flag);
        }

        Add(_game.collectedSupply);
        Add(_game.piles);
        Add(_game.killed);
        Add(_game.won);
        Add(_game.gotAnEnd);
        return _hash;
    }

    private void Add(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            Add(0L);
            return;
        }

        Add(obj.ActiveInHierarchy);
        Add(obj.Transform.Position);
        var r = obj.Transform.Rotation;
        Add(r.X);
        Add(r.Y);
        Add(r.Z);
        Add(r.W);
    }

    private void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    private void Add(float value) => Add((long)BitConverter.SingleToUInt32Bits(value));

    private void Add(bool value) => Add(value ? 1L : 0L);

    private void Add(long value)
    {
        for (var i = 0; i < 8; i++)
        {
            _hash ^= (byte)(value >> (i * 8));
            _hash *= 1099511628211UL;
        }
    }
}
