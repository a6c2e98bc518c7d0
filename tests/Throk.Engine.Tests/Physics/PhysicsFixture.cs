using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Hosting;
using Throk.Engine.Physics;

namespace Throk.Engine.Tests.Physics;

/// <summary>A headless game with one physics step per frame and helpers to build small worlds.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture()
    {
        Host = new HeadlessHost(frameSeconds: Time.FixedStep);

        // As the game does at start-up: the physics is there before any level loads.
        _ = World;
    }

    public HeadlessHost Host { get; }

    public EngineContext Engine => Host.Engine;

    public PhysicsWorld World => Engine.GetSystem<PhysicsWorld>();

    public GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var obj = Engine.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public GameObject Body(string name, Vector3 position, float mass = 1f)
    {
        var obj = Engine.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        obj.AddComponent<Rigidbody>().Mass = mass;
        return obj;
    }

    /// <summary>A walker like the player: a 1.8 m capsule of radius 0.4 on a character body.</summary>
    public Rigidbody Walker(Vector3 feet)
    {
        var obj = Engine.CreateObject("Player");
        obj.Transform.Position = feet + new Vector3(0f, 0.9f, 0f);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.Character = true;
        return body;
    }

    /// <summary>Level shapes, added to the world in one batch as the level loader does.</summary>
    public StaticBatch Level(params (Vector3 Position, Vector3 Size, ShapeKind Kind, bool Walkable)[] shapes)
    {
        var list = new List<LevelShape>();
        var i = 0;
        foreach (var (position, size, kind, walkable) in shapes)
        {
            var obj = Engine.CreateObject($"Level{i++}");
            obj.Transform.Position = position;
            var shape = obj.AddComponent<LevelShape>();
            shape.Size = size;
            shape.Kind = kind;
            shape.Walkable = walkable;
            list.Add(shape);
        }

        return World.AddStaticGeometry(list);
    }

    /// <summary>A 20 x 20 m floor of 1 m tiles, its top at y = 0.</summary>
    public StaticBatch TiledFloor()
    {
        var tiles = new List<(Vector3, Vector3, ShapeKind, bool)>();
        for (var x = -10; x < 10; x++)
        {
            for (var z = -10; z < 10; z++)
            {
                tiles.Add((new Vector3(x + 0.5f, -0.25f, z + 0.5f), new Vector3(1f, 0.5f, 1f), ShapeKind.Box, true));
            }
        }

        return Level([.. tiles]);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Moves a body as the player controller does: a change of position every frame.</summary>
    public void Walk(Rigidbody walker, Vector3 velocity, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            walker.Transform.Position += velocity * Time.FixedStep;
            Step();
        }
    }
}

/// <summary>Writes down every trigger event its object hears.</summary>
internal sealed class TriggerLog : Component, ITriggerListener
{
    public List<string> Events { get; } = [];

    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
}
