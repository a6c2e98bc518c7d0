using System.Numerics;
using Throk.Engine.Animation;
using Throk.Game.Monster;

namespace Throk.TestSupport.Bot;

/// <summary>
/// Being caught, as a player who wants it goes about it: toward where the Throk was last
/// seen or heard (where the level starts it, before that), then round the haunts nearest
/// that place, where it walks next; once it is in view or earshot, straight at it, and on a
/// nightmare night a look in its eyes first, which sends it running at the player.
/// </summary>
public sealed partial class BotPlayer
{
    private void Hunt()
    {
        var haunts = _host.Find("ThrokTargets")?.Transform.Children.Select(c => c.GameObject.Transform.Position).ToList() ?? [];
        var spawn = _host.Find("NavMeshControl")?.GetComponent<ThrokController>()?.spawnPosition;
        if (haunts.Count == 0 || spawn is null)
        {
            throw new BotStuckException("the level has no Throk and haunts of it to look for it in");
        }

        // Where it was last known, and whether the bot has been there since.
        var trail = StandingFor(spawn.Value);
        var trailWalked = false;
        var visited = new HashSet<int>();
        var before = float.NaN;
        while (true)
        {
            // A turn of the loop that played no frame (nothing in reach to do) stands for one.
            if (_host.Engine.Time.Now == before)
            {
                _hands.Frame(null, null);
            }

            before = _host.Engine.Time.Now;
            Check();
            if (SenseThrok() is { } monster)
            {
                trail = StandingFor(monster);
                trailWalked = false;
                visited.Clear();
                if (_legs.WalkingDistance(trail) is not null)
                {
                    Trace($"the Throk in sight or earshot at {monster} from {_legs.Feet}: going to it");
                    MeetTheThrok(monster);
                    continue;
                }
            }

            if (!trailWalked)
            {
                if (_legs.WalkingDistance(trail) is null)
                {
                    // Behind shut doors: open the way there, or, with nothing left to open, try its haunts.
                    Trace($"opening the way to {trail} at {_host.Engine.Time.Now - _playStarted:0} s");
                    trailWalked = !OpenMoreOfTheLevel();
                    continue;
                }

                Trace($"to where the Throk was last known, {trail}, at {_host.Engine.Time.Now - _playStarted:0} s");
                _legs.Walk(trail, 120f, near: 2f, done: () => LookedAround() || SenseThrok() is not null);
                Check();
                trailWalked = SenseThrok() is null;
                continue;
            }

            // From there it walks to the haunts nearest it: the bot looks in those first.
            var next = Enumerable.Range(0, haunts.Count).Where(i => !visited.Contains(i))
                .Select(i => (Index: i, Way: _legs.WalkingDistance(StandingFor(haunts[i]))))
                .Where(h => h.Way is not null)
                .OrderBy(h => BotLegs.FlatDistance(haunts[h.Index], trail) + (h.Way!.Value * 0.25f))
                .FirstOrDefault();
            if (next.Way is null)
            {
                // Every haunt in reach visited and no Throk: open more of the level to it, and go round again.
                visited.Clear();
                trail = _legs.Feet;
                OpenMoreOfTheLevel();
                continue;
            }

            visited.Add(next.Index);
            var haunt = StandingFor(haunts[next.Index]);
            Trace($"to the haunt {haunt} at {_host.Engine.Time.Now - _playStarted:0} s");
            if (_legs.Walk(haunt, 120f, near: 1.5f, done: () => LookedAround() || SenseThrok() is not null) && SenseThrok() is null)
            {
                LookRoundFor();
            }

            Check();
        }
    }

    /// <summary>At a haunt with nothing in view or earshot: a look round, behind and to either side, in case it stands there in the fog.</summary>
    private void LookRoundFor()
    {
        var flat = Vector3.Normalize(_legs.Facing with { Y = 0f } + new Vector3(1e-4f, 0f, 0f));
        foreach (var degrees in (float[])[90f, 180f, 270f])
        {
            var turned = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
            _legs.LookAt(_legs.Eyes + (turned * 10f), 1.5f, () => true);
            Check();
            if (SenseThrok() is not null)
            {
                return;
            }
        }
    }

    /// <summary>One step of opening the level's doors; false once nothing is left to open.</summary>
    private bool OpenMoreOfTheLevel()
    {
        if (_wholeLevelOpen)
        {
            return false;
        }

        try
        {
            OpenTheWay("the Throk's haunts", keepShut: []);
            return true;
        }
        catch (BotStuckException)
        {
            _wholeLevelOpen = true;
            return false;
        }
    }

    /// <summary>
    /// Walks at the Throk for a moment. On a nightmare night it first looks it in the eyes,
    /// which starts its chase from as far as it is seen.
    /// </summary>
    private void MeetTheThrok(Vector3 monster)
    {
        var chest = monster + new Vector3(0f, 1.2f, 0f);
        if (_difficulty == 2 && _host.Find("Throk") is { } throk && InSight(chest, throk))
        {
            var held = 0;
            _legs.LookAt(chest, 1.5f, () => ++held > 8);
            Check();
        }

        _legs.Walk(monster, MeetingLegSeconds, near: 0.3f, done: () => EndShown);
        Check();
    }

    /// <summary>
    /// Where the Throk is, when the bot notices it (in view within the fog, or close) or hears
    /// its growl near enough to tell where it comes from.
    /// </summary>
    private Vector3? SenseThrok()
    {
        if (_legs.NoticeThrok() is { } noticed)
        {
            return noticed;
        }

        var throk = _host.Find("Throk");
        if (throk is null || BotLegs.Down(throk))
        {
            return null;
        }

        var at = throk.Transform.Position;
        return Vector3.Distance(at + new Vector3(0f, 1.2f, 0f), _legs.Eyes) < GrowlHeardReach ? at : null;
    }

    /// <summary>How near the Throk's growl tells where it is: it carries 18 m, fading to nothing.</summary>
    private const float GrowlHeardReach = 16f;

    /// <summary>How long the bot walks at the Throk before it looks again where it has got to.</summary>
    private const float MeetingLegSeconds = 3f;
}
