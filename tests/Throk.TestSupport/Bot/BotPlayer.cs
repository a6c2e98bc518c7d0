using System.Globalization;
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Game;
using Throk.Game.Interaction;
using Throk.Game.Persistence;
using Throk.Game.Replay;

namespace Throk.TestSupport.Bot;

/// <summary>What one run of the bot came to.</summary>
public sealed record BotResult(BotEnding Ending, int Seed, int Difficulty, bool Reached, float PlaySeconds, int Inputs, int Caught, string Reason)
{
    /// <summary>The night as recorded, when the bot recorded it.</summary>
    public RunRecord? Run { get; init; }

    /// <summary>The run's one line, as the bot prints it.</summary>
    public string Line => Reached
        ? string.Create(CultureInfo.InvariantCulture, $"{Ending.Name()} reached on seed {Seed} difficulty {Difficulty} in {PlaySeconds:0.0} s of play, {Inputs} inputs")
        : $"{Ending.Name()} not reached on seed {Seed} difficulty {Difficulty}: {Reason}";
}

/// <summary>
/// Plays a new night of the real game headless, from the menu's buttons to an ending, as a
/// player who knows the level would: it finds keys by looking where keys lie, opens the
/// doors their names tell, and walks the navigation mesh, all through its fingers
/// (<see cref="BotHands"/>). Caught by the Throk on its way elsewhere, it counts the catch
/// and plays on from the death screen's revive, as the game offers, up to a bound.
/// </summary>
public sealed partial class BotPlayer(ContentLibrary library)
{
    public const float FrameSeconds = 1f / 50f;

    private const string FoundMessage = "You've found : ";
    private const string RunwayCodeTyped = "the runway's code typed";
    private const string NukeRoomCodeTyped = "the nuke room's code typed";
    private const string NukeRoomPaper = "Mysterious Password";
    private const string ShotgunPickUp = "Shotgun Pick-up";
    private const string ShotgunTaken = "the shotgun taken";
    private const string SeemsToBe = "Seems to be: ";
    private const string InventoryPanel = "inventoryPanel";
    private const string NeedMoreEnergium = "I should find more energium before I escape";

    private HeadlessHost _host = null!;
    private BotHands _hands = null!;
    private BotLegs _legs = null!;
    private BotMap _map = null!;
    private BotEnding _ending;
    private int _difficulty;
    private float _playStarted;
    private HeadlessNight? _night;
    private bool _wholeLevelOpen;
    private int _collectedEnergium;
    private readonly HashSet<string> _done = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _codes = new(StringComparer.Ordinal);

    /// <summary>How many catches by the Throk a run takes before it gives up.</summary>
    public int CatchesAllowed { get; init; } = 10;

    /// <summary>The result holds the night as recorded, to be saved and replayed.</summary>
    public bool Records { get; init; }

    /// <summary>The longest night the bot plays, in seconds of game time.</summary>
    public float NightLimitSeconds { get; init; } = 3600f;

    public BotResult Play(int seed, int difficulty, BotEnding ending)
    {
        if (seed is < 0 or >= GameManager.NewGameSeeds || difficulty is < 0 or > 3)
        {
            return new BotResult(ending, seed, difficulty, false, 0f, 0, 0, $"seeds are 0 to {GameManager.NewGameSeeds - 1} and difficulties 0 to 3");
        }

        if (!ending.AllowedOn(difficulty))
        {
            return new BotResult(ending, seed, difficulty, false, 0f, 0, 0, "an exploration night has no Throk to be caught by");
        }

        _ending = ending;
        _difficulty = difficulty;
        var folder = Path.Combine(Path.GetTempPath(), "throk-bot", Guid.NewGuid().ToString("N"));
        var caught = 0;
        try
        {
            // A player who has accepted the terms before chooses the night asked for in the menu.
            _night = HeadlessNight.BeginNew(seed, difficulty, frameSeconds: FrameSeconds, dataFolder: folder, library: library);
            _host = _night.Host;
            _hands = new BotHands(_host);

            // Play is timed and counted from the press that starts the night, as its record begins there.
            _playStarted = _host.Engine.Time.Now;

            // The intro's camera flight; play begins when the controls are the player's.
            Wait("the intro to hand over the controls", 20f, () => _host.Engine.Input.PlayControlsActive);
            _legs = new BotLegs(_host, _hands, () => EndShown) { Wary = ending != BotEnding.Caught };
            _map = new BotMap(_host.Engine);

            while (true)
            {
                try
                {
                    PlayTo(ending);
                    return Finish(seed, difficulty, caught, ReadEnd() ?? "the play ended with no ending on screen");
                }
                catch (NightEndedException)
                {
                    if (CaughtShown)
                    {
                        caught++;
                        if (ending == BotEnding.Caught)
                        {
                            return Finish(seed, difficulty, caught, null);
                        }

                        if (caught > CatchesAllowed)
                        {
                            return Finish(seed, difficulty, caught, $"caught by the Throk {caught} times");
                        }

                        Trace($"caught at {_legs.Feet}, {caught} time(s)");
                        Revive();
                        continue;
                    }

                    return Finish(seed, difficulty, caught, ReadEnd());
                }
            }
        }
        catch (BotStuckException stuck)
        {
            return Finish(seed, difficulty, caught, stuck.Message);
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException)
        {
            return Finish(seed, difficulty, caught, "the game failed: " + ex.Message.Split('\n')[0]);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The run's result; <paramref name="why"/> is null when the ending asked for is on screen.</summary>
    private BotResult Finish(int seed, int difficulty, int caught, string? why)
    {
        // Reading a win's end screen lets its text be written out first: that is play too.
        var reached = _host is not null && Reached(_ending);
        var seconds = _host is null || _playStarted == 0f ? 0f : _host.Engine.Time.Now - _playStarted;
        var inputs = _hands?.Inputs ?? 0;
        return new BotResult(_ending, seed, difficulty, reached, seconds, inputs, caught, reached ? "" : why ?? "another ending came first")
        {
            Run = Records ? _night?.Recorder.Record : null,
        };
    }

    // ---- Buttons and waits ---------------------------------------------------------------

    private void Press(string button)
    {
        if (!_hands.Press(button))
        {
            throw new BotStuckException($"the button \"{button}\" is not on screen in {_host.ActiveScene.Name}");
        }

        _host.Step();
    }

    private void Wait(string what, float seconds, Func<bool> until)
    {
        if (!_host.TryStepUntil(seconds, until))
        {
            throw new BotStuckException($"waited {seconds:0} s for {what}");
        }
    }

    // ---- What is on screen --------------------------------------------------------------

    private bool EndShown => BotScreen.EndShown(_host);

    private bool WinShown => BotScreen.WinShown(_host);

    /// <summary>Which win the end screen tells, once its typewriter has written the text out; null while none is shown.</summary>
    private BotEnding? WinOnScreen()
    {
        if (!WinShown)
        {
            return null;
        }

        _host.TryStepUntil(60f, () => BotScreen.WinTextWritten(_host));
        return BotScreen.Win(_host);
    }

    private bool CaughtShown => BotScreen.CaughtShown(_host);

    private string DeathText => BotScreen.DeathText(_host);

    private string? Banner => _host.Find("displayMessage")?.GetComponentInChildren<TextLabel>()?.Text;

    private bool Reached(BotEnding ending) => ending switch
    {
        BotEnding.Caught => CaughtShown,
        _ when ending.DeathText() is { } text => _host.Find("finalScreen") is not null && DeathText == text,
        _ => WinOnScreen() == ending,
    };

    /// <summary>What ended the night, in the words of its screen, or null while nothing has.</summary>
    private string? ReadEnd()
    {
        if (CaughtShown)
        {
            return "caught by the Throk";
        }

        if (_host.Find("finalScreen") is not null)
        {
            return $"the night ended in \"{DeathText}\"";
        }

        return WinShown ? $"the night ended in another escape ({WinOnScreen()?.Name() ?? "an end screen of no known text"})" : null;
    }

    /// <summary>After an action: an ending on screen stops the plan.</summary>
    private void Check()
    {
        if (EndShown)
        {
            _hands.Lift();
            throw new NightEndedException();
        }

        if (_host.Engine.Time.Now - _playStarted > NightLimitSeconds)
        {
            throw new BotStuckException($"played {NightLimitSeconds / 60f:0} minutes without reaching it");
        }
    }

    /// <summary>The death screen's revive, then the continue panel's button: play goes on where the bot fell.</summary>
    private void Revive()
    {
        Wait("the death screen's revive button", 10f, () => _host.Find("ReviveButton")?.GetComponent<Button>()?.Interactable == true);
        Press("ReviveButton");
        Wait("the continue panel after the revive", 30f, () => _host.Find("ContinueAdButton")?.GetComponent<Button>()?.Interactable == true);
        Press("ContinueAdButton");
        Wait("the controls back after the revive", 10f, () => _host.Engine.Input.PlayControlsActive);
    }

    // ---- Plans ---------------------------------------------------------------------------

    private void PlayTo(BotEnding ending)
    {
        switch (ending)
        {
            case BotEnding.Jump:
                DropInto("suicide", keepShut: []);
                break;
            case BotEnding.LockedIn:
                // The cage only traps one who has not opened its door.
                DropInto("lockedInCage", keepShut: ["CageDoor"]);
                break;
            case BotEnding.Caught:
                Hunt();
                break;
            case BotEnding.Plane:
                Arm();
                FlyOut();
                break;
            case BotEnding.Boat:
                Arm();
                SailOut();
                break;
            case BotEnding.Nuke:
                DriveTheTruck();
                LoadTheRocket();
                ArmTheLaunch();
                AwaitTheEnd("the loaded rocket's flight", 220f);
                break;
            case BotEnding.BlankLaunch:
                DriveTheTruck();
                ArmTheLaunch();
                AwaitTheEnd("the blank rocket's flight", 220f);
                break;
            case BotEnding.Silo:
                // The truck stays on the trap door: the rocket cannot leave its silo.
                ArmTheLaunch();
                AwaitTheEnd("the rocket's launch under the truck", 200f);
                break;
            case BotEnding.WatchedExplosion:
                // Everything for the flight first: from the red button the rocket leaves no time to look for it.
                DriveTheTruck();
                LoadTheRocket();
                PrepareTheFlight();
                ArmTheLaunch();
                FlyOut(flightSeconds: 220f);
                break;
            default:
                throw new BotStuckException($"no play leads to {ending.Name()}");
        }
    }

    /// <summary>
    /// On a nightmare night, where the Throk outwalks the player, the shotgun in the hotel's
    /// office first: cornered, a shot knocks the Throk down. Played on without it when the
    /// way there stays shut.
    /// </summary>
    private void Arm()
    {
        if (_difficulty != 2 || _done.Contains(ShotgunTaken))
        {
            return;
        }

        try
        {
            Use(ShotgunPickUp, () => _host.Find("fireButton") is { ActiveInHierarchy: true });
        }
        catch (BotStuckException stuck)
        {
            Trace($"no shotgun: {stuck.Message}");
        }

        _done.Add(ShotgunTaken);
    }

    /// <summary>Goes up to a machine of the level, opening the way as needed, and taps it until <paramref name="worked"/>.</summary>
    private void Use(string name, Func<bool> worked)
    {
        var machine = GoNear(name, 1.8f);
        if (!TapOn(CentreOf(machine), worked))
        {
            throw new BotStuckException($"tapping \"{name}\" did nothing");
        }

        Trace($"used {name}: \"{Banner}\"");
    }

    /// <summary>
    /// The escape by plane, as the level's papers tell it: the runway's code read off the
    /// board in the hotel's office and typed on the keypad by the fence, the aircraft's key
    /// found, enough energium (the aircraft says when there is not), then the panel from the
    /// cockpit: battery, fuel pump, the magnetos' key to start.
    /// </summary>
    private void FlyOut(float flightSeconds = 70f)
    {
        PrepareTheFlight();
        UseWithEnergium("Cockpit Door");
        Wait("the aircraft's panel to come up in the cockpit", 5f, () => _host.Find("AircraftButtons") is not null);
        foreach (var button in new[] { "Aircraft 2", "Aircraft 4", "Aircraft 8" })
        {
            Press(button);
            _host.Step(10);
        }

        if (!_host.TryStepUntil(flightSeconds, () => EndShown))
        {
            throw new BotStuckException("the aircraft's engine was started from its panel and no flight ended the night");
        }

        Check();
    }

    /// <summary>The runway's code typed at the fence and the aircraft's key in hand.</summary>
    private void PrepareTheFlight()
    {
        var code = ReadBoard("AirportPassword");
        Once(RunwayCodeTyped, () => UseKeypad("AirportKeypad", code));
        Fetch("Aircraft Key");
    }

    /// <summary>
    /// The escape by boat: the gasoline and the boat's key found, the energium gathered (as
    /// much as can be found, on a night that wants some), down from the pier onto the deck,
    /// the can poured into the tank and the key turned at the wheel.
    /// </summary>
    private void SailOut()
    {
        Fetch("Gasoline");
        Fetch("Boat Key");
        if (_difficulty is 1 or 2)
        {
            Once("the energium gathered", () => GatherEnergium());
        }

        var tank = _host.Find("GasFuel") ?? throw new BotStuckException("the level has no \"GasFuel\"");
        var wheel = _host.Find("SteeringWheel") ?? throw new BotStuckException("the level has no \"SteeringWheel\"");
        Board(tank.Transform.Parent?.GameObject ?? tank);
        Once("the gasoline poured", () =>
        {
            _legs.WalkStraight(CentreOf(tank), 8f, () => BotLegs.FlatDistance(_legs.Eyes, CentreOf(tank)) < 1.1f);
            if (!TapOn(CentreOf(tank), () => Banner is not null && Banner != FoundMessage + "Gasoline"))
            {
                throw new BotStuckException($"the boat's tank took no gasoline (\"{Banner}\"; the bot stands at {_legs.Feet}, the tank is at {CentreOf(tank)})");
            }
        });
        _legs.WalkStraight(CentreOf(wheel), 8f, () => BotLegs.FlatDistance(_legs.Eyes, CentreOf(wheel)) < 1.1f);
        if (!TapOn(CentreOf(wheel), () => !_host.Engine.Input.PlayControlsActive || Banner == NeedMoreEnergium))
        {
            throw new BotStuckException($"the boat's wheel did not start it (\"{Banner}\")");
        }

        if (Banner == NeedMoreEnergium)
        {
            throw new BotStuckException($"the boat wants more energium than the bot found ({_collectedEnergium})");
        }

        if (!_host.TryStepUntil(40f, () => EndShown))
        {
            throw new BotStuckException("the boat was started and no ride ended the night");
        }

        Check();
    }

    /// <summary>
    /// Gets aboard a vehicle off the mesh (the boat below the pier): to the walkable ground
    /// nearest the middle of its deck, then straight on until standing on the deck.
    /// </summary>
    private void Board(GameObject body)
    {
        var box = body.GetComponent<BoxCollider>() ?? throw new BotStuckException($"\"{body.Name}\" has nothing to stand on");
        var deck = Vector3.Transform(box.Center + new Vector3(0f, box.Size.Y / 2f, 0f), body.Transform.LocalToWorld);
        bool Aboard() => MathF.Abs(_legs.Feet.Y - deck.Y) < 0.35f && Vector3.Distance(_legs.Feet, deck) < box.Size.Length() / 2f;
        for (var walks = 0; !Aboard();)
        {
            var edge = StandingFor(deck);
            if (_legs.WalkingDistance(edge) is not null)
            {
                if (++walks > 4)
                {
                    throw new BotStuckException($"could not get to \"{body.Name}\": stuck at {_legs.Feet}");
                }

                _legs.Walk(edge, 300f, near: 0.5f, done: () => LookedAround());
                Check();
                if (BotLegs.FlatDistance(_legs.Feet, edge) < 0.8f)
                {
                    if (!_legs.WalkStraight(deck, 6f, Aboard))
                    {
                        throw new BotStuckException($"could not step aboard \"{body.Name}\" from {edge} (the bot stands at {_legs.Feet})");
                    }

                    return;
                }
            }

            OpenTheWay(body.Name, keepShut: []);
        }
    }

    /// <summary>Gets near a level object, opening the way as needed; false when it is not in the level.</summary>
    private GameObject GoNear(string name, float within)
    {
        var thing = _host.Find(name) ?? throw new BotStuckException($"the level has no \"{name}\"");
        var at = CentreOf(thing);
        for (var walks = 0; ;)
        {
            var stand = StandingFor(at);
            if (_legs.WalkingDistance(stand) is not null)
            {
                if (++walks > 4)
                {
                    throw new BotStuckException($"could not get to \"{name}\": stuck at {_legs.Feet}");
                }

                _legs.Walk(stand, 300f, near: 0.5f, done: () => LookedAround() && Vector3.Distance(_legs.Eyes, at) < within && InSight(at, thing));
                Check();
                if (Vector3.Distance(_legs.Eyes, at) < within + 0.6f)
                {
                    return thing;
                }
            }

            try
            {
                OpenTheWay(name, keepShut: []);
            }
            catch (BotStuckException stuck) when (!stuck.Message.StartsWith($"could not get to \"{name}\"", StringComparison.Ordinal))
            {
                // Said once: a way opened on the way there fails with the same goal.
                throw new BotStuckException($"could not get to \"{name}\": {stuck.Message}");
            }
        }
    }

    /// <summary>A step the bot remembers having done, so a night played on after a revive does not undo it (a keypad's code toggles).</summary>
    private void Once(string step, Action act)
    {
        if (_done.Contains(step))
        {
            return;
        }

        act();
        _done.Add(step);
    }

    /// <summary>Reads what a board says: goes to it, looks at it, and reads it off (once: the bot remembers it).</summary>
    private string ReadBoard(string name)
    {
        if (_codes.TryGetValue(name, out var known))
        {
            return known;
        }

        var board = GoNear(name, 3.5f);
        if (!_legs.LookAt(CentreOf(board), 4f, () => true))
        {
            Check();
            throw new BotStuckException($"could not turn to read \"{name}\"");
        }

        var text = board.GetComponent<WorldText>()?.Text ?? "";
        if (!text.All(char.IsAsciiDigit) || text.Length == 0)
        {
            throw new BotStuckException($"\"{name}\" shows no code (\"{text}\")");
        }

        Trace($"read {text} on {name}");
        _codes[name] = text;
        return text;
    }

    /// <summary>Takes a paper of the level if not carried yet, then touches it in the inventory, which says what code it seems to hold.</summary>
    private string ReadPaperCode(string name)
    {
        if (_codes.TryGetValue(name, out var known))
        {
            return known;
        }

        if (!_map.Carried.Contains(name))
        {
            var paper = GoNear(name, 1.6f);
            if (!TapOn(paper.Transform.Position, () => paper.IsDestroyed || !paper.ActiveInHierarchy || Banner == FoundMessage + name))
            {
                throw new BotStuckException($"could not take the paper \"{name}\"");
            }

            _map.Carried.Add(name);
            _host.StepSeconds(0.5f);
            _hands.Press("ClosePaper");
            _host.Step();
        }

        Press("InventoryButton");
        _host.Step(5);
        var touched = _hands.PressInList(name, InventoryPanel);
        _host.Step(5);
        var said = Banner ?? "";
        _hands.Press("ClosePaper");
        _hands.Press("InventoryButton");
        _host.Step(5);
        if (!touched)
        {
            throw new BotStuckException($"the paper \"{name}\" could not be touched in the inventory (its button never came into the list's view)");
        }

        var code = said.StartsWith(SeemsToBe, StringComparison.Ordinal) ? said[SeemsToBe.Length..] : "";
        if (code.Length == 0 || !code.All(char.IsAsciiDigit))
        {
            throw new BotStuckException($"the paper \"{name}\" read from the inventory says no code (\"{said}\")");
        }

        Trace($"read {code} on {name}");
        _codes[name] = code;
        return code;
    }

    /// <summary>Taps a keypad of the level and types the code on its panel, then its OK.</summary>
    private void UseKeypad(string name, string code)
    {
        var keypad = GoNear(name, 1.8f);
        if (!TapOn(CentreOf(keypad), () => _host.Find("passwordPanel") is not null))
        {
            throw new BotStuckException($"the keypad \"{name}\" did not come up");
        }

        foreach (var digit in code)
        {
            Press(digit.ToString());
        }

        Press("KeypadEnter");
        _host.StepSeconds(3f);
        Check();
        Trace($"typed {code} on {name}: \"{Banner}\"");
        if (_host.Find("passwordPanel") is not null)
        {
            throw new BotStuckException($"the keypad \"{name}\" did not take the code {code}: \"{Banner}\"");
        }
    }

    /// <summary>Finds a thing of that base name where things lie, opening the way, and takes it.</summary>
    private void Fetch(string row)
    {
        while (!_map.Carried.Contains(row))
        {
            var seen = _map.SeenLying().FirstOrDefault(t => BotMap.BaseName(t.Name) == row && !_map.OutOfReach.Contains(t));
            if (seen is not null && _legs.WalkingDistance(StandingFor(seen.Transform.Position)) is not null)
            {
                Take(seen);
                continue;
            }

            OpenTheWay(row, keepShut: []);
        }
    }

    /// <summary>
    /// Uses a machine that wants the night's energium: when it says more is needed, the bot
    /// gathers the supplies it can find and tries again.
    /// </summary>
    private void UseWithEnergium(string name)
    {
        for (var attempt = 0; ; attempt++)
        {
            var machine = GoNear(name, 1.8f);
            if (TapOn(CentreOf(machine), () => Banner == NeedMoreEnergium || _host.Find(name) is null || !_host.Engine.Input.PlayControlsActive))
            {
                if (Banner != NeedMoreEnergium)
                {
                    return;
                }
            }
            else
            {
                throw new BotStuckException($"tapping \"{name}\" did nothing");
            }

            if (!GatherEnergium())
            {
                throw new BotStuckException($"\"{name}\" wants more energium and no more is in reach (carried {_collectedEnergium})");
            }
        }
    }

    /// <summary>Takes every energium supply it sees or finds in reach; false when it found none.</summary>
    private bool GatherEnergium()
    {
        var supplies = _map.Places.Where(p => p.Spot.Transform.Parent?.GameObject.Name == "Supplies").ToList();
        var gathered = false;
        for (var tries = 0; tries < 60; tries++)
        {
            var seen = _map.SeenLying().Where(t => BotMap.BaseName(t.Name) == "Supply" && !_map.OutOfReach.Contains(t))
                .FirstOrDefault(t => _legs.WalkingDistance(StandingFor(t.Transform.Position)) is not null);
            if (seen is not null)
            {
                Take(seen);
                gathered |= seen.IsDestroyed || !seen.ActiveInHierarchy;

                continue;
            }

            var place = supplies.Where(p => !p.Seen).Select(p => (Place: p, Way: _legs.WalkingDistance(StandingFor(p.Spot.Transform.Position))))
                .Where(p => p.Way is not null).OrderBy(p => p.Way).FirstOrDefault();
            if (place.Place is null)
            {
                if (_wholeLevelOpen)
                {
                    return gathered;
                }

                try
                {
                    OpenTheWay("the energium", keepShut: []);
                }
                catch (BotStuckException)
                {
                    _wholeLevelOpen = true;
                }

                continue;
            }

            var there = _legs.Walk(StandingFor(place.Place.Spot.Transform.Position), 300f, near: 0.5f, done: () => LookedAround() && place.Place.Seen);
            Check();
            if (!place.Place.Seen && (there || ++place.Place.Tries >= 3))
            {
                place.Place.Seen = true;
            }
        }

        return gathered;
    }

    private bool InSight(Vector3 point, GameObject thing)
    {
        var to = point - _legs.Eyes;
        var distance = to.Length();
        var physics = _host.Engine.GetSystem<PhysicsWorld>();
        return distance < 0.01f || !physics.Raycast(_legs.Eyes, to / distance, out var hit, distance) || hit.Distance > distance - 0.3f || hit.GameObject == thing || hit.GameObject.Transform.Parent?.GameObject == thing;
    }

    /// <summary>
    /// Gets to the ground beside a trap or a drop (a gate of the level), opening the way as
    /// needed, then walks on into it.
    /// </summary>
    private void DropInto(string gateName, IReadOnlyCollection<string> keepShut)
    {
        var gate = _host.Get(gateName);
        var box = gate.GetComponent<BoxCollider>()!;
        var centre = Vector3.Transform(box.Center, gate.Transform.LocalToWorld);
        var top = centre.Y + (box.Size.Y / 2f);
        var ledges = LedgesOver(centre, box.Size, top);
        if (ledges.Count == 0)
        {
            throw new BotStuckException($"no ground of the level leads to \"{gateName}\"");
        }

        for (var walks = 0; ;)
        {
            var ledge = ledges.Select(l => (Spot: l, Way: _legs.WalkingDistance(l))).Where(l => l.Way is not null).OrderBy(l => l.Way).FirstOrDefault();
            if (ledge.Way is not null)
            {
                if (++walks > 4)
                {
                    throw new BotStuckException($"could not get to the edge over \"{gateName}\": stuck at {_legs.Feet}");
                }

                _legs.Walk(ledge.Spot, 300f, near: 0.5f, done: () => LookedAround());
                Check();
                if (BotLegs.FlatDistance(_legs.Feet, ledge.Spot) < 0.8f)
                {
                    _legs.WalkStraight(centre, 12f, () => EndShown);
                    Check();
                    _host.TryStepUntil(15f, () => EndShown);
                    Check();
                    throw new BotStuckException($"walked into \"{gateName}\" and nothing came of it");
                }
            }

            OpenTheWay(gateName, keepShut);
        }
    }

    /// <summary>Walkable spots above the gate's top, over its footprint or nearest to it: where one steps off.</summary>
    private List<Vector3> LedgesOver(Vector3 centre, Vector3 size, float top)
    {
        var mesh = _host.Engine.GetSystem<NavigationSystem>().Mesh!;
        var spots = new List<(Vector3 Spot, float Off)>();
        for (var dx = -16f; dx <= 16f; dx += 1f)
        {
            for (var dz = -16f; dz <= 16f; dz += 1f)
            {
                for (var dy = 0.5f; dy <= 7f; dy += 1.5f)
                {
                    var sample = new Vector3(centre.X + dx, top + dy, centre.Z + dz);
                    var ground = mesh.FindNearest(sample);
                    if (!ground.IsValid || ground.Point.Y < top + 0.3f || BotLegs.FlatDistance(ground.Point, sample) > 0.6f)
                    {
                        continue;
                    }

                    var offX = MathF.Max(0f, MathF.Abs(ground.Point.X - centre.X) - (size.X / 2f));
                    var offZ = MathF.Max(0f, MathF.Abs(ground.Point.Z - centre.Z) - (size.Z / 2f));
                    spots.Add((ground.Point, MathF.Sqrt((offX * offX) + (offZ * offZ))));
                }
            }
        }

        var nearest = spots.Count == 0 ? 0f : spots.Min(s => s.Off);
        return spots.Where(s => s.Off <= nearest + 1f).OrderBy(s => BotLegs.FlatDistance(s.Spot, centre)).Select(s => s.Spot).Distinct().Take(12).ToList();
    }

    /// <summary>
    /// One step toward opening the way: take a key seen lying in reach, open a door a carried
    /// key frees, or go and look at the nearest place not seen yet. Stuck when none is left.
    /// </summary>
    private void OpenTheWay(string goal, IReadOnlyCollection<string> keepShut)
    {
        LookedAround();
        foreach (var thing in _map.SeenLying().Where(t => !_map.OutOfReach.Contains(t)).OrderBy(t => BotLegs.FlatDistance(t.Transform.Position, _legs.Feet)))
        {
            if (_legs.WalkingDistance(StandingFor(thing.Transform.Position)) is not null)
            {
                Take(thing);
                return;
            }
        }

        foreach (var (key, doors) in _map.DoorsByKey.Where(d => _map.Carried.Contains(d.Key)))
        {
            foreach (var door in doors.Where(d => !d.IsOpen && !keepShut.Contains(d.Leaf.Name)))
            {
                if (StandBefore(door.Leaf) is { } spot && _legs.WalkingDistance(spot) is not null)
                {
                    Open(door, spot);
                    return;
                }
            }
        }

        var place = _map.Places.Where(p => !p.Seen)
            .Select(p => (Place: p, Way: _legs.WalkingDistance(StandingFor(p.Spot.Transform.Position))))
            .Where(p => p.Way is not null)
            .OrderBy(p => p.Way)
            .FirstOrDefault();
        if (place.Place is not null)
        {
            var at = place.Place.Spot.Transform.Position;
            var there = _legs.Walk(StandingFor(at), 300f, near: 0.5f, done: () => LookedAround() && place.Place.Seen);
            Check();
            if (!place.Place.Seen && (there || ++place.Place.Tries >= 3))
            {
                // Reached and still not seen, or never reached: the place is empty to the bot's eyes.
                Trace($"never saw {place.Place.Spot.Name} from {_legs.Eyes}, reached {there}");
                place.Place.Seen = true;
            }

            return;
        }

        // The bunker's doors wait for the electricity: the bridge is thrown by touching it.
        if (_map.DoorsByKey.ContainsKey(LockedByKey.ElectricityBridge) && !_map.Carried.Contains(LockedByKey.ElectricityBridge)
            && _host.Find(LockedByKey.ElectricityBridge) is { } bridge && _legs.WalkingDistance(StandingFor(CentreOf(bridge))) is not null)
        {
            _legs.Walk(StandingFor(CentreOf(bridge)), 300f, near: 0.5f, done: () => LookedAround() && Vector3.Distance(_legs.Eyes, CentreOf(bridge)) < 1.5f);
            Check();
            if (!TapOn(CentreOf(bridge), () => true))
            {
                throw new BotStuckException($"the electricity bridge could not be touched (from {_legs.Eyes}, {Vector3.Distance(_legs.Eyes, CentreOf(bridge)):0.0} m away)");
            }

            Trace($"threw the electricity bridge: \"{Banner}\"");
            _map.Carried.Add(LockedByKey.ElectricityBridge);
            return;
        }

        // Codes open ways too: the runway's, read off the office board, typed at the fence.
        if (!_done.Contains(RunwayCodeTyped) && _host.Find("AirportPassword") is { } board && _host.Find("AirportKeypad") is { } keypad
            && _legs.WalkingDistance(StandingFor(CentreOf(board))) is not null && _legs.WalkingDistance(StandingFor(CentreOf(keypad))) is not null)
        {
            var code = ReadBoard(board.Name);
            Once(RunwayCodeTyped, () => UseKeypad(keypad.Name, code));
            return;
        }

        // The nuke room's code: the paper on the gallery, read from the inventory, typed at its keypad.
        if (!_done.Contains(NukeRoomCodeTyped) && _host.Find("NukeRoomKeypad") is { } roomKeypad && _legs.WalkingDistance(StandingFor(CentreOf(roomKeypad))) is not null
            && (_map.Carried.Contains(NukeRoomPaper) || (_host.Find(NukeRoomPaper) is { } paper && _legs.WalkingDistance(StandingFor(paper.Transform.Position)) is not null)))
        {
            try
            {
                var code = ReadPaperCode(NukeRoomPaper);
                Once(NukeRoomCodeTyped, () => UseKeypad(roomKeypad.Name, code));
            }
            catch (BotStuckException unread)
            {
                // The night goes on without the nuke room.
                Trace(unread.Message);
                _done.Add(NukeRoomCodeTyped);
            }

            return;
        }

        // Nothing to do: a door may be opening of itself (the cell's, as the night begins).
        var doorVersion = _host.Engine.GetSystem<NavigationSystem>().Mesh!.DoorVersion;
        if (_host.TryStepUntil(5f, () => _host.Engine.GetSystem<NavigationSystem>().Mesh!.DoorVersion != doorVersion))
        {
            return;
        }

        var shut = _map.DoorsByKey.Where(d => d.Value.Any(door => !door.IsOpen)).Select(d => d.Key).Order(StringComparer.Ordinal);
        throw new BotStuckException($"softlock: nothing more in reach on the way to \"{goal}\" (found {string.Join(", ", _map.Carried.Order(StringComparer.Ordinal))}; still shut: the doors of {string.Join(", ", shut)})");
    }

    private bool LookedAround()
    {
        _map.LookAround(_legs.Eyes);
        Check();
        return false;
    }

    /// <summary>The walkable ground nearest a thing, where the bot stands to reach it.</summary>
    private Vector3 StandingFor(Vector3 thing)
    {
        var mesh = _host.Engine.GetSystem<NavigationSystem>().Mesh!;
        var ground = mesh.FindNearest(thing);
        return ground.IsValid ? ground.Point : thing;
    }

    /// <summary>Walks up to a thing, looks at it until the hand shows, and taps: "You've found : " says it is carried.</summary>
    private void Take(GameObject thing)
    {
        var at = thing.Transform.Position;
        Trace($"to take {thing.Name} at {at} from {StandingFor(at)}");
        _legs.Walk(StandingFor(at), 300f, near: 0.5f, done: () => LookedAround() && BotLegs.FlatDistance(_legs.Eyes, at) < 0.9f);
        Check();
        var row = BotMap.BaseName(thing.Name);
        if (TapOn(at, () => thing.IsDestroyed || !thing.ActiveInHierarchy || Banner == FoundMessage + row))
        {
            _map.Carried.Add(row);
            if (row == "Supply")
            {
                _collectedEnergium++;
            }

            Trace($"took {thing.Name}: {Banner}");
            return;
        }

        Trace($"could not take {thing.Name} at {at} from {_legs.Feet} eyes {_legs.Eyes}, hand {_host.Find("GrabHand") is not null}");
        _map.OutOfReach.Add(thing);
    }

    private static void Trace(string what) => BotTrace.Write(() => what);

    /// <summary>Where to stand before a door to tap it: the nearer of its two faces that the bot can walk to.</summary>
    private Vector3? StandBefore(GameObject leaf)
    {
        var centre = CentreOf(leaf);
        var forward = leaf.Transform.Forward;
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        return new[] { centre + (flat * 1.1f), centre - (flat * 1.1f) }
            .Select(p => StandingFor(p with { Y = p.Y - 1.1f }))
            .Where(p => _legs.WalkingDistance(p) is not null)
            .OrderBy(p => _legs.WalkingDistance(p))
            .Cast<Vector3?>()
            .FirstOrDefault();
    }

    private void Open(BotMap.Door door, Vector3 spot)
    {
        Trace($"to open {door.Leaf.Name} from {spot}");
        _legs.Walk(spot, 300f, near: 0.35f, done: () => LookedAround());
        Check();
        if (!TapOn(CentreOf(door.Leaf), () => door.IsOpen) && !_host.TryStepUntil(3f, () => door.IsOpen))
        {
            throw new BotStuckException($"\"{door.Leaf.Name}\" did not open for its key");
        }

        // Out of the leaf's sweep as it swings.
        _legs.BackOff(1f);

        _host.TryStepUntil(3f, () => EndShown);
        Check();
    }

    /// <summary>Looks at <paramref name="point"/> until the hand shows, taps, and waits for <paramref name="worked"/>.</summary>
    private bool TapOn(Vector3 point, Func<bool> worked)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (!_legs.LookAt(point, 4f, () => _host.Find("GrabHand") is not null))
            {
                Check();
                continue;
            }

            _hands.Tap();
            if (_host.TryStepUntil(2f, worked))
            {
                return true;
            }

            Check();
        }

        _hands.Lift();
        return false;
    }

    private static Vector3 CentreOf(GameObject thing) =>
        thing.GetComponent<BoxCollider>() is { } box ? Vector3.Transform(box.Center, thing.Transform.LocalToWorld) : thing.Transform.Position;

    internal static bool IsThrok(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == "Throk")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>An ending came on screen while the bot played.</summary>
    private sealed class NightEndedException : Exception;
}
