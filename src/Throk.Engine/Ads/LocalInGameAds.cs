/*
 * Show turns a listener's placements into a Room held in a shared list, where HangPoster puts up
 * each poster and returns the size to measure. Update then samples every unseen placement each
 * frame through ShareInView, adds up its unbroken time in view and calls the listener back. Hide
 * drops the room again. Initialize has to come before Show, because it loads the campaign: without
 * one no poster is hung, yet the bare faces are still watched, with a share of 0.5 and one second
 * as limits.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;

namespace Throk.Engine.Ads;

/// <summary>
/// An in-game display-ad service that runs on this machine and behaves like a real one: it
/// hangs a poster of the content's campaign (<see cref="LocalAdCampaign"/>) on the front
/// (−Z) face of each placement's box collider, and watches through the main camera. A
/// placement is seen once at least <see cref="LocalAdCampaign.SeenShare"/> of its poster
/// has stayed in view, unhidden, for <see cref="LocalAdCampaign.SeenSeconds"/> without a
/// break; once every placement of a room is seen, the room is told so. Nothing leaves the machine.
/// </summary>
public sealed class LocalInGameAds : IInGameAds
{
    /// <summary>Sample points across and up a poster to measure how much of it is in view.</summary>
    public const int Samples = 6;

    private readonly EngineContext _engine;
    private readonly List<Room> _rooms = [];
    private LocalAdCampaign? _campaign;
    /// <summary>
    /// Runs on across rooms: with three posters, a first room of two placements leaves the third
    /// poster for the next room.
    /// </summary>
    private int _turn;

    public LocalInGameAds(EngineContext engine) => _engine = engine;

    public bool IsInitialized { get; private set; }

    public string AppId { get; private set; } = "";

    public void Initialize(string appId)
    {
        if (IsInitialized)
        {
            return;
        }

        // Set before the campaign is looked up, so a failed lookup is not tried again and later
        // calls keep the first identifier.
        IsInitialized = true;
        AppId = appId;
        _campaign = LocalAdCampaign.Find(_engine);
        if (string.IsNullOrWhiteSpace(appId))
        {
            _engine.Log.Error("The in-game advertisements were started without an identifier");
        }

        _engine.Log.Info($"In-game advertisements: the local service is in use (\"{appId}\"), posters drawn on the placements");
    }

    public void Show(IReadOnlyList<GameObject> placements, IInGameAdListener listener)
    {
        // A listener has at most one room, so showing again starts its watch times from zero.
        Hide(listener);
        var room = new Room(listener);
        foreach (var placement in placements)
        {
            var collider = placement.GetComponent<BoxCollider>();
            if (collider is null)
            {
                _engine.Log.Warning($"The placement \"{placement.Path}\" has no box collider to hang a poster on");
                continue;
            }

            room.Placements.Add(new Placement(placement, collider, HangPoster(placement, collider)));
        }

        _rooms.Add(room);
    }

    public void Hide(IInGameAdListener listener) => _rooms.RemoveAll(r => r.Listener == listener);

    /// <summary>How much of the placement's poster the main camera sees now, 0 to 1.</summary>
    public float ShareInView(GameObject placement)
    {
        var spot = _rooms.SelectMany(r => r.Placements).FirstOrDefault(p => p.Object == placement);
        var camera = _engine.GetSystem<Graphics>().MainCamera;
        return spot is null || camera is null ? 0f : ShareInView(spot, camera);
    }

    public void Update(float deltaTime)
    {
        var camera = _engine.GetSystem<Graphics>().MainCamera;
        var threshold = _campaign?.SeenShare ?? 0.5f;
        var seconds = _campaign?.SeenSeconds ?? 1f;
        // Iterates over a copy, since a listener may call Show or Hide from its callback and
        // change the list.
        foreach (var room in _rooms.ToArray())
        {
            foreach (var spot in room.Placements)
            {
                if (spot.Seen || spot.Object.IsDestroyed)
                {
                    continue;
                }

                var inView = camera is not null && spot.Object.ActiveInHierarchy && ShareInView(spot, camera) >= threshold;
                // One frame below the threshold throws away all the time gathered so far.
                spot.Watched = inView ? spot.Watched + deltaTime : 0f;
                // The small tolerance absorbs float rounding, as sixty steps of 1/60 may add up to
                // just under 1.
                if (spot.Watched + 1e-4f >= seconds)
                {
                    spot.Seen = true;
                    room.Listener.OnPlacementSeen(spot.Object);
                }
            }

            // All is true for an empty list, so the count check keeps a room whose placements all
            // lacked colliders from being told.
            if (!room.AllTold && room.Placements.Count > 0 && room.Placements.All(p => p.Seen))
            {
                room.AllTold = true;
                room.Listener.OnAllPlacementsSeen();
            }
        }
    }

    /// <summary>
    /// Returns the poster's size in the placement's local units, or the whole face when there is no
    /// poster.
    /// </summary>
    private Vector2 HangPoster(GameObject placement, BoxCollider collider)
    {
        var face = new Vector2(collider.Size.X, collider.Size.Y);
        if (_campaign is null || _campaign.Posters.Count == 0)
        {
            return face;
        }

        var template = _campaign.Posters[_turn++ % _campaign.Posters.Count];
        var poster = _engine.Instantiate(template, placement.Transform);
        var size = _campaign.PosterSize;
        // The smaller ratio keeps the poster's proportions and fits it inside the face: a 1.2 by
        // 1.8 poster on a 2.4 by 1.8 face gets min(2, 1) = 1.
        var scale = MathF.Min(face.X / size.X, face.Y / size.Y);
        poster.Transform.LocalPosition = collider.Center + new Vector3(0f, 0f, (-collider.Size.Z / 2f) - 0.01f);
        poster.Transform.LocalRotation = Quaternion.Identity;
        poster.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return size * scale;
    }

    /// <summary>
    /// Tests a grid of points for facing, view volume and obstruction, and returns the fraction
    /// that passes all three.
    /// </summary>
    private float ShareInView(Placement spot, Camera camera)
    {
        var transform = spot.Object.Transform;
        // Must match the position HangPoster gives the poster, just in front of the collider's
        // face.
        var centre = spot.Collider.Center + new Vector3(0f, 0f, (-spot.Collider.Size.Z / 2f) - 0.01f);
        var facing = transform.TransformDirection(-Vector3.UnitZ);
        var eye = camera.Position;
        var view = camera.ViewMatrix;
        // Half the vertical angle in radians: 60 degrees gives tan 30, about 0.577, so at depth 10
        // points up to 5.77 above or below the axis are in view.
        var tanUp = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = Math.Max(_engine.Input.ScreenWidth, 1) / (float)Math.Max(_engine.Input.ScreenHeight, 1);
        var physics = _engine.FindSystem<PhysicsWorld>();
        var seen = 0;
        for (var i = 0; i < Samples; i++)
        {
            for (var j = 0; j < Samples; j++)
            {
                // Takes cell centres, so six samples run from -0.417 to 0.417 of the width and
                // none lies on the edge.
                var local = centre + new Vector3(
                    (((i + 0.5f) / Samples) - 0.5f) * spot.Size.X,
                    (((j + 0.5f) / Samples) - 0.5f) * spot.Size.Y,
                    0f);
                var point = transform.TransformPoint(local);
                // Zero or less means the eye is behind the poster or exactly edge-on.
                if (Vector3.Dot(eye - point, facing) <= 0f)
                {
                    continue;
                }

                var v = Vector3.Transform(point, view);
                if (v.Z < camera.NearClipPlane || v.Z > camera.FarClipPlane
                    || MathF.Abs(v.Y) > v.Z * tanUp || MathF.Abs(v.X) > v.Z * tanUp * aspect)
                {
                    continue;
                }

                var toPoint = point - eye;
                var distance = toPoint.Length();
                // Hits within 0.05 of the point or on the placement's children do not hide it;
                // without a physics world nothing does.
                if (physics is not null && physics.Raycast(eye, toPoint, out var hit, distance)
                    && hit.Distance < distance - 0.05f && !hit.GameObject.Transform.IsChildOf(transform))
                {
                    continue;
                }

                seen++;
            }
        }

        return seen / (float)(Samples * Samples);
    }

    private sealed class Room(IInGameAdListener listener)
    {
        public IInGameAdListener Listener { get; } = listener;

        public List<Placement> Placements { get; } = [];

        public bool AllTold { get; set; }
    }

    private sealed class Placement(GameObject obj, BoxCollider collider, Vector2 size)
    {
        public GameObject Object { get; } = obj;

        public BoxCollider Collider { get; } = collider;

        /// <summary>The poster's width and height on the face.</summary>
        public Vector2 Size { get; } = size;

        /// <summary>
        /// Seconds in view without a break.
        /// </summary>
        public float Watched { get; set; }

        public bool Seen { get; set; }
    }
}
