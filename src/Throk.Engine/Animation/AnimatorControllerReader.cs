/*
 * Turns the node tree of one controller file into a linked AnimatorController. The text overload
 * of Read parses the file and hands its root to the node overload, which starts a fresh Reading
 * for each file. Reading goes in a fixed order, parameters, clips, states, then transitions,
 * because each step looks names up in what the earlier ones built. Parameter names become
 * positions in one list, and clip and state names become object references. A helper that meets
 * bad input throws a Mistake, and the node overload catches it and turns it into a problem entry
 * and a null result.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Animation;

/// <summary>
/// Reads one animator controller from its content file, as the content reader has read it
/// (JSON; comments and trailing commas allowed). Strict: an unknown field, a state, clip or
/// parameter that does not exist, or a value of the wrong kind is a problem of the content
/// that names the file, the line, the controller and the place in it
/// (<c>door.jsonc:12: "door": states.Open.clip: ...</c>); reading stops at the first. The
/// format is described in the Animation README.
/// </summary>
public static partial class AnimatorControllerReader
{
    /// <summary>The "from" of a transition that leaves any state.</summary>
    public const string AnyState = "*";

    /// <summary>Reads a controller from its text; a mistake throws a <see cref="ContentException"/> that says where.</summary>
    public static AnimatorController Read(string json, string name, string file)
    {
        // The list is private to this call, so ThrowIfAny below reports only what this text
        // caused.
        var problems = new ContentProblems();
        // A file that parsed with problems is not read further, even when a root came back, so the
        // tree that Reading walks is one the parser had no complaint about.
        var controller = ContentReader.Parse(json, file, problems) is { } root && problems.Count == 0 ? Read(root, name, problems) : null;
        // This has to come before the return: a null controller goes with at least one entry in
        // the list, so the call throws and the null never reaches the caller.
        problems.ThrowIfAny($"The animator controller \"{name}\"");
        return controller!;
    }

    /// <summary>Reads a controller from its file's root value; null, with the first mistake added to <paramref name="problems"/>, when it has one.</summary>
    public static AnimatorController? Read(ContentNode root, string name, ContentProblems problems)
    {
        // Only Mistake is caught. Any other exception is not a content problem and passes through
        // to the caller.
        try
        {
            // A new Reading for each file keeps the parameters and clip nodes of one controller
            // out of the next.
            return new Reading(name).Controller(root, name);
        }
        catch (Mistake mistake)
        {
            // The place was fixed where the mistake was thrown, so the line is that of the
            // offending value or field and not that of the root.
            problems.Add(mistake.Where, mistake.Message);
            return null;
        }
    }

    /// <summary>
    /// Operator and value match together or not at all, so testing the "op" group is enough to know
    /// that "value" is there. A name ends at whitespace or at one of ! = &lt; &gt;, so
    /// "speed&gt;0.5" splits without spaces into speed, &gt; and 0.5. There is no "&gt;=": "speed
    /// &gt;= 1" does not match, and "speed &gt;=1" matches with the value "=1", which then fails as
    /// a number.
    /// </summary>
    [GeneratedRegex(@"^(?<not>!)?\s*(?<name>[^\s!=<>]+)(\s*(?<op>==|!=|>|<)\s*(?<value>\S+))?$")]
    private static partial Regex ConditionPattern();

    /// <summary>The first mistake of a file: reading stops there.</summary>
    private sealed class Mistake(ContentWhere where, string message) : Exception(message)
    {
        public ContentWhere Where { get; } = where;
    }

    /// <summary>
    /// The work on one file. The constructor's controller name is used for the place of each
    /// mistake, and the two fields carry what later steps need from earlier ones.
    /// </summary>
    private sealed class Reading(string controller)
    {
        /// <summary>
        /// Each clip's node by clip name. CheckSharedTargets works on finished clips, which carry
        /// no line numbers, and takes the line for its message from here.
        /// </summary>
        private readonly Dictionary<string, ContentNode> _clipNodes = new(StringComparer.Ordinal);
        /// <summary>
        /// A parameter's position in this list is the number stored in conditions and in a state's
        /// SpeedParameter. The same list goes to the AnimatorController, and an Animator lays out
        /// its values in that order, so it must not be reordered once states or transitions have
        /// been read.
        /// </summary>
        private List<AnimatorParameter> _parameters = [];

        /// <summary>
        /// Builds the controller from the parts. Parameters must be read before states and
        /// transitions, which resolve parameter names through the field, and clips before states,
        /// which refer to them.
        /// </summary>
        public AnimatorController Controller(ContentNode root, string name)
        {
            ExpectObject(root, "", "parameters", "defaultState", "states", "transitions", "clips");
            _parameters = Parameters(root.Get("parameters"));
            var clips = Clips(root.Get("clips"));
            var statesElement = root.Get("states") ?? throw Fail(root, "", "a controller needs \"states\"");
            ExpectObject(statesElement, "states");
            // The list is built once here because the maps below and the transitions rely on
            // object identity: enumerating the query again would create different AnimatorState
            // objects.
            var states = statesElement.Fields.Select(m => State(m.Name, m.Value, clips)).ToList();
            if (states.Count == 0)
            {
                throw Fail(statesElement, "states", "a controller needs at least one state");
            }

            // Names are compared ordinally, so "Open" and "open" are two states.
            var byName = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
            // Without "defaultState", the first state written in the file is where an animator
            // starts.
            var defaultState = states[0];
            if (root.Get("defaultState") is { } defaultElement)
            {
                var defaultName = String(defaultElement, "defaultState");
                defaultState = byName.GetValueOrDefault(defaultName) ?? throw Fail(defaultElement, "defaultState", $"no state is called \"{defaultName}\"");
            }

            var anyState = new List<AnimatorTransition>();
            // Each state gets a list, even one that no transition leaves. Transitions are appended
            // in file order, and the any-state ones are kept apart.
            var fromState = states.ToDictionary(s => s, _ => new List<AnimatorTransition>());
            if (root.Get("transitions") is { } transitions)
            {
                ExpectArray(transitions, "transitions");
                var index = 0;
                foreach (var element in transitions.Items)
                {
                    var (from, transition) = Transition(element, $"transitions[{index++}]", byName);
                    (from is null ? anyState : fromState[from]).Add(transition);
                }
            }

            // Transitions are attached only now because they point at state objects and may form a
            // circle, such as Closed to Open and Open to Closed, so they cannot be given to the
            // states' constructors.
            foreach (var (state, list) in fromState)
            {
                state.SetTransitions(list);
            }

            // This must pass before the controller is built: its constructor gives tracks with the
            // same Target one shared binding without comparing their shapes. It covers every clip
            // in the file, also those that no state plays.
            CheckSharedTargets(clips.Values);
            return new AnimatorController(name, _parameters, states, anyState, defaultState);
        }

        /// <summary>
        /// Reads the parameters in file order, which fixes their indexes. A missing "parameters"
        /// gives an empty list, and then any name used in a condition or as a speed parameter
        /// fails.
        /// </summary>
        private List<AnimatorParameter> Parameters(ContentNode? element)
        {
            var parameters = new List<AnimatorParameter>();
            if (element is not { } e)
            {
                return parameters;
            }

            ExpectObject(e, "parameters");
            foreach (var member in e.Fields)
            {
                // Either "Open": "bool" or "Open": { "type": "bool", "default": true }.
                var where = $"parameters.{member.Name}";
                var value = member.Value;
                ContentNode typeElement;
                // An object is the long form. Anything else is taken as the type name itself, so a
                // parameter written as 3 fails in String below as not being text.
                if (value.Kind == NodeKind.Object)
                {
                    ExpectObject(value, where, "type", "default");
                    typeElement = value.Get("type") ?? throw Fail(value, where, "a parameter needs a \"type\"");
                }
                else
                {
                    typeElement = value;
                }

                var typeName = String(typeElement, where);
                var kind = typeName switch
                {
                    "bool" => ParameterKind.Bool,
                    "int" => ParameterKind.Int,
                    "float" => ParameterKind.Float,
                    "trigger" => ParameterKind.Trigger,
                    _ => throw Fail(typeElement, where, $"unknown parameter type \"{typeName}\" (known: bool, int, float, trigger)"),
                };
                // Values of every kind are held as a float: true is 1, false is 0, and an int is
                // its whole number.
                var defaultValue = 0f;
                if (value.Kind == NodeKind.Object && value.Get("default") is { } defaultElement)
                {
                    var at = where + ".default";
                    // A trigger fails here on any "default", even false, in keeping with Animator,
                    // which starts triggers at 0 whatever their Default says.
                    defaultValue = kind switch
                    {
                        ParameterKind.Bool => Bool(defaultElement, at) ? 1f : 0f,
                        ParameterKind.Int => Integer(defaultElement, at),
                        ParameterKind.Float => Number(defaultElement, at),
                        _ => throw Fail(defaultElement, at, "a trigger has no default: it starts cleared"),
                    };
                }

                parameters.Add(new AnimatorParameter(member.Name, kind, defaultValue));
            }

            return parameters;
        }

        /// <summary>
        /// Reads one state without its transitions, which Controller adds later. All fields are
        /// optional: an empty object gives a state with no clip and a speed of 1.
        /// </summary>
        private AnimatorState State(string name, ContentNode element, Dictionary<string, AnimationClip> clips)
        {
            var where = $"states.{name}";
            ExpectObject(element, where, "clip", "speed", "speedParameter");
            AnimationClip? clip = null;
            if (element.Get("clip") is { } clipElement)
            {
                var clipName = String(clipElement, where + ".clip");
                clip = clips.GetValueOrDefault(clipName) ?? throw Fail(clipElement, where + ".clip", $"no clip is called \"{clipName}\"");
            }

            // -1 stands for no speed parameter. FindParameter throws for an unknown name, so a
            // written one always ends as a valid index.
            var speedParameter = -1;
            if (element.Get("speedParameter") is { } speedElement)
            {
                var at = where + ".speedParameter";
                speedParameter = FindParameter(speedElement, String(speedElement, at), at);
                if (_parameters[speedParameter].Kind != ParameterKind.Float)
                {
                    throw Fail(speedElement, at, $"the speed parameter \"{_parameters[speedParameter].Name}\" must be a float");
                }
            }

            // Speed is read with Number and not NonNegative, so zero and negative speeds are
            // accepted.
            var speed = element.Get("speed") is { } s ? Number(s, where + ".speed") : 1f;
            return new AnimatorState(name, clip, speed, speedParameter);
        }

        /// <summary>
        /// Reads one transition. From is null for an any-state transition, and Controller uses that
        /// to choose the list it goes into.
        /// </summary>
        private (AnimatorState? From, AnimatorTransition Transition) Transition(ContentNode element, string where, Dictionary<string, AnimatorState> states)
        {
            ExpectObject(element, where, "from", "to", "when", "exitTime", "duration", "toSelf", "startAt");
            var fromNode = element.Get("from") ?? throw Fail(element, where, "a transition needs \"from\"");
            var fromName = String(fromNode, where + ".from");
            // The ?? binds tighter than the ?:, so the null for "*" is a result and only a failed
            // lookup throws. "*" is tested before the lookup, so it means any state even if a
            // state has that name.
            var from = fromName == AnyState ? null : states.GetValueOrDefault(fromName)
                ?? throw Fail(fromNode, where + ".from", $"no state is called \"{fromName}\" (write \"{AnyState}\" for any state)");
            var toNode = element.Get("to") ?? throw Fail(element, where, "a transition needs \"to\"");
            var toName = String(toNode, where + ".to");
            var to = states.GetValueOrDefault(toName) ?? throw Fail(toNode, where + ".to", $"no state is called \"{toName}\"");

            var conditions = new List<TransitionCondition>();
            if (element.Get("when") is { } when)
            {
                // One condition, or a list of them that must all hold.
                if (when.Kind == NodeKind.Array)
                {
                    // An empty list adds no conditions, and the check below then treats it like a
                    // missing "when".
                    var index = 0;
                    foreach (var condition in when.Items)
                    {
                        conditions.Add(Condition(condition, $"{where}.when[{index++}]"));
                    }
                }
                else
                {
                    conditions.Add(Condition(when, where + ".when"));
                }
            }

            // Null means no exit time, which is not the same as 0: a written 0 counts as an exit
            // time and satisfies the check below. There is no upper limit, because values above 1
            // count further loops.
            float? exitTime = element.Get("exitTime") is { } exit ? NonNegative(exit, where + ".exitTime") : null;
            if (conditions.Count == 0 && exitTime is null)
            {
                throw Fail(element, where, "a transition needs conditions (\"when\") or an exit time, or it would fire every frame");
            }

            var duration = element.Get("duration") is { } d ? NonNegative(d, where + ".duration") : 0f;
            var toSelf = element.Get("toSelf") is { } self && Bool(self, where + ".toSelf");
            var startAt = 0f;
            var mirror = false;
            // The exact text "mirror" sets the flag and leaves startAt at 0. Anything else must be
            // a number of at least 0, so "Mirror" fails as not being a number. With the flag,
            // leaving a state at 0.3 of its clip starts the new one at 0.7.
            if (element.Get("startAt") is { } start)
            {
                if (start.Kind == NodeKind.String && start.Text == "mirror")
                {
                    mirror = true;
                }
                else
                {
                    startAt = NonNegative(start, where + ".startAt");
                }
            }

            return (from, new AnimatorTransition(to, conditions, exitTime, duration, toSelf, startAt, mirror));
        }

        /// <summary>"Open", "!Open", "panelToDisplay == 3", "speed > 0.5".</summary>
        private TransitionCondition Condition(ContentNode element, string where)
        {
            // The whole test is one string, trimmed because the pattern allows no space at its
            // end.
            var text = String(element, where).Trim();
            var match = ConditionPattern().Match(text);
            if (!match.Success)
            {
                throw Fail(element, where, $"cannot read the condition \"{text}\" (write \"Name\", \"!Name\" or \"Name > 1\")");
            }

            var index = FindParameter(element, match.Groups["name"].Value, where);
            var parameter = _parameters[index];
            var negated = match.Groups["not"].Success;
            // A bare name is a yes or no test: "Open" gives If, and "!Open" gives IfNot for a
            // bool. A trigger can be tested only as set, and an int or float needs a comparison.
            if (!match.Groups["op"].Success)
            {
                return parameter.Kind switch
                {
                    ParameterKind.Bool => new TransitionCondition(index, negated ? ConditionMode.IfNot : ConditionMode.If),
                    ParameterKind.Trigger when !negated => new TransitionCondition(index, ConditionMode.If),
                    ParameterKind.Trigger => throw Fail(element, where, $"\"{parameter.Name}\" is a trigger: it can only be tested as set"),
                    _ => throw Fail(element, where, $"\"{parameter.Name}\" is {Article(parameter.Kind)}: compare it with ==, !=, > or <"),
                };
            }

            // The pattern lets "!speed > 1" and "Open == 1" through, so they are refused here: a
            // negation cannot go with a comparison, and bools and triggers have no value to
            // compare.
            if (negated || parameter.Kind is ParameterKind.Bool or ParameterKind.Trigger)
            {
                throw Fail(element, where, $"cannot compare \"{parameter.Name}\", which is {Article(parameter.Kind)}");
            }

            var valueText = match.Groups["value"].Value;
            // The invariant culture makes "0.5" mean the same on every machine. The finite test is
            // needed because TryParse accepts "NaN" and "Infinity".
            if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold) || !float.IsFinite(threshold))
            {
                throw Fail(element, where, $"\"{valueText}\" is not a number");
            }

            // For an int, "3.0" passes because it equals its rounded value, and "3.5" is refused.
            if (parameter.Kind == ParameterKind.Int && threshold != MathF.Round(threshold))
            {
                throw Fail(element, where, $"\"{parameter.Name}\" is an int: compare it with a whole number");
            }

            // The pattern yields only four operators, so the last arm is "<". A new operator in
            // the pattern needs its own arm here, or it would be read as Less.
            var mode = match.Groups["op"].Value switch
            {
                "==" => ConditionMode.Equals,
                "!=" => ConditionMode.NotEquals,
                ">" => ConditionMode.Greater,
                _ => ConditionMode.Less,
            };
            return new TransitionCondition(index, mode, threshold);
        }

        /// <summary>
        /// Reads every clip, also those that no state uses, so a mistake in an unused clip is still
        /// reported. A missing "clips" gives an empty map.
        /// </summary>
        private Dictionary<string, AnimationClip> Clips(ContentNode? element)
        {
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            if (element is not { } e)
            {
                return clips;
            }

            ExpectObject(e, "clips");
            foreach (var member in e.Fields)
            {
                _clipNodes[member.Name] = member.Value;
                clips.Add(member.Name, Clip(member.Name, member.Value, $"clips.{member.Name}"));
            }

            return clips;
        }

        /// <summary>
        /// Reads one clip, with its tracks and events in file order. Both lists are optional.
        /// </summary>
        private AnimationClip Clip(string name, ContentNode element, string where)
        {
            ExpectObject(element, where, "length", "loop", "tracks", "events");
            var tracks = new List<AnimationTrack>();
            if (element.Get("tracks") is { } tracksElement)
            {
                ExpectArray(tracksElement, where + ".tracks");
                var index = 0;
                foreach (var track in tracksElement.Items)
                {
                    tracks.Add(Track(track, $"{where}.tracks[{index++}]"));
                }
            }

            var events = new List<AnimationEvent>();
            if (element.Get("events") is { } eventsElement)
            {
                ExpectArray(eventsElement, where + ".events");
                var index = 0;
                foreach (var e in eventsElement.Items)
                {
                    events.Add(Event(e, $"{where}.events[{index++}]"));
                }
            }

            // The time of the latest key or event, and the length when none is written: tracks
            // ending at 0.5 and 1.2 with an event at 1.5 give 1.5. DefaultIfEmpty is there because
            // Max throws on an empty sequence, so a clip with neither gets 0.
            var lastKey = tracks.Select(t => t.LastTime).Concat(events.Select(e => e.Time)).DefaultIfEmpty(0f).Max();
            var length = lastKey;
            if (element.Get("length") is { } lengthElement)
            {
                length = NonNegative(lengthElement, where + ".length");
                // A written length may add time after the last key but not cut any off: with a
                // last key at 1.5, a length of 2 passes and 1 fails.
                if (length < lastKey)
                {
                    throw Fail(lengthElement, where + ".length", $"the clip is {Format(length)} s long but has a key or event at {Format(lastKey)} s");
                }
            }

            var loop = element.Get("loop") is { } loopElement && Bool(loopElement, where + ".loop");
            // A clip whose only key is at 0 has length 0 unless "length" is written, so it cannot
            // loop without one.
            if (loop && length <= 0f)
            {
                throw Fail(element, where, "a looping clip needs a length above 0");
            }

            return new AnimationClip(name, length, loop, tracks, events);
        }

        /// <summary>
        /// Reads one track: what it writes to, how it interpolates, and its keys. Whether the
        /// target exists on an object cannot be known here; Animator.CheckContent looks for that.
        /// </summary>
        private AnimationTrack Track(ContentNode element, string where)
        {
            ExpectObject(element, where, "path", "property", "component", "member", "interpolation", "relative", "keys");
            var path = element.Get("path") is { } p ? String(p, where + ".path") : "";
            var propertyElement = element.Get("property");
            var componentElement = element.Get("component");
            var memberElement = element.Get("member");
            TrackProperty property;
            // The shape that the keys must have, or null for a component's member, whose type is
            // not known here and is taken from the first key.
            ValueShape? expected;
            string? component = null, member = null;
            if (propertyElement is { } pe)
            {
                // Either of the two next to "property" is enough to fail, so a leftover
                // "component" is not silently ignored.
                if (componentElement is not null || memberElement is not null)
                {
                    throw Fail(element, where, "a track animates either a \"property\" or a component's \"member\", not both");
                }

                // Position, rotation and scale all take [x, y, z], so a rotation is written with
                // three numbers. "active" takes only true or false; a 1 is refused as a number.
                var propertyName = String(pe, where + ".property");
                (property, expected) = propertyName switch
                {
                    "position" => (TrackProperty.LocalPosition, ValueShape.Vector3),
                    "rotation" => (TrackProperty.LocalRotation, ValueShape.Vector3),
                    "scale" => (TrackProperty.LocalScale, ValueShape.Vector3),
                    "active" => (TrackProperty.Active, (ValueShape?)ValueShape.Bool),
                    _ => throw Fail(pe, where + ".property", $"unknown property \"{propertyName}\" (known: position, rotation, scale, active)"),
                };
            }
            else if (componentElement is { } ce && memberElement is { } me)
            {
                component = String(ce, where + ".component");
                member = String(me, where + ".member");
                (property, expected) = (TrackProperty.Member, null);
            }
            else
            {
                throw Fail(element, where, "a track needs a \"property\", or a \"component\" and a \"member\"");
            }

            var interpolation = Interpolation.Linear;
            if (element.Get("interpolation") is { } ie)
            {
                var interpolationName = String(ie, where + ".interpolation");
                interpolation = interpolationName switch
                {
                    "linear" => Interpolation.Linear,
                    "smooth" => Interpolation.Smooth,
                    "step" => Interpolation.Step,
                    _ => throw Fail(ie, where + ".interpolation", $"unknown interpolation \"{interpolationName}\" (known: linear, smooth, step)"),
                };
            }

            var keysElement = element.Get("keys") ?? throw Fail(element, where, "a track needs \"keys\"");
            ExpectArray(keysElement, where + ".keys");
            var keys = new List<(float, Vector4)>();
            var shape = expected;
            // Starting below every possible time lets a first key at 0 pass the "time <= previous"
            // test. Times 0, 0.5, 0.5 fail at keys[2].
            var previous = float.NegativeInfinity;
            var keyIndex = 0;
            foreach (var key in keysElement.Items)
            {
                var at = $"{where}.keys[{keyIndex++}]";
                if (key.Kind != NodeKind.Array || key.Items.Count != 2)
                {
                    throw Fail(key, at, "a key is written [time, value]");
                }

                var time = NonNegative(key.Items[0], at);
                if (time <= previous)
                {
                    throw Fail(key, at, "keys must be in time order, one per time");
                }

                previous = time;
                var (valueShape, value) = Value(key.Items[1], at);
                // Sets the shape only when "property" has not already fixed it. For a member, the
                // first key decides and the later ones must match: a first key of 1 makes a
                // following [0, 1] fail.
                shape ??= valueShape;
                if (valueShape != shape)
                {
                    throw Fail(key, at, $"expected {Describe(shape.Value)} like the other keys of this track, found {Describe(valueShape)}");
                }

                keys.Add((time, value));
            }

            // Besides refusing an empty track, this guarantees that shape is set, which the
            // "shape!.Value" at the end depends on.
            if (keys.Count == 0)
            {
                throw Fail(keysElement, where + ".keys", "a track needs at least one key");
            }

            // Moves of the object itself are relative unless said otherwise: a shared controller
            // moves each object from where the scene put it.
            var transformTrack = property is TrackProperty.LocalPosition or TrackProperty.LocalRotation or TrackProperty.LocalScale;
            var relative = transformTrack;
            // Without the field, only position, rotation and scale are relative. A written false
            // is accepted on any track; a written true is refused for "active" and for members
            // holding a bool or a colour.
            if (element.Get("relative") is { } re)
            {
                relative = Bool(re, where + ".relative");
                if (relative && !transformTrack && shape is not (ValueShape.Number or ValueShape.Vector2 or ValueShape.Vector3))
                {
                    throw Fail(re, where + ".relative", "only positions, rotations, scales, numbers and vectors can be relative");
                }
            }

            return new AnimationTrack(path, property, shape!.Value, interpolation, keys, relative, component, member);
        }

        /// <summary>A number, true or false, [x, y], [x, y, z], [r, g, b, a] or "#RRGGBB(AA)".</summary>
        private (ValueShape Shape, Vector4 Value) Value(ContentNode element, string where)
        {
            // Each shape is packed into a Vector4 with unused places at 0. The form alone decides
            // the shape: three numbers are a Vector3 even if meant as a colour, so a colour list
            // needs its fourth number. A list of one or five, or a text that is not a valid hex
            // colour, falls to the default arm.
            switch (element.Kind)
            {
                case NodeKind.Number:
                    return (ValueShape.Number, new Vector4(Number(element, where), 0f, 0f, 0f));
                case NodeKind.Bool:
                    return (ValueShape.Bool, new Vector4(element.Bool ? 1f : 0f, 0f, 0f, 0f));
                case NodeKind.String when element.Text.StartsWith('#') && Color.TryParseHex(element.Text, out var color):
                    return (ValueShape.Color, new Vector4(color.R, color.G, color.B, color.A));
                case NodeKind.Array when element.Items.Count is >= 2 and <= 4:
                    var v = element.Items.Select(i => Number(i, where)).ToArray();
                    return v.Length switch
                    {
                        2 => (ValueShape.Vector2, new Vector4(v[0], v[1], 0f, 0f)),
                        3 => (ValueShape.Vector3, new Vector4(v[0], v[1], v[2], 0f)),
                        _ => (ValueShape.Color, new Vector4(v[0], v[1], v[2], v[3])),
                    };
                default:
                    throw Fail(element, where, $"expected a number, true or false, [x, y], [x, y, z], [r, g, b, a] or \"#RRGGBB\", found {element.Describe()}");
            }
        }

        /// <summary>
        /// Reads one event. "time" and "operation" are required, and the argument stays null when
        /// it is not written.
        /// </summary>
        private AnimationEvent Event(ContentNode element, string where)
        {
            ExpectObject(element, where, "time", "operation", "argument");
            var time = NonNegative(element.Get("time") ?? throw Fail(element, where, "an event needs a \"time\""), where + ".time");
            var operation = String(element.Get("operation") ?? throw Fail(element, where, "an event needs an \"operation\""), where + ".operation");
            object? argument = null;
            if (element.Get("argument") is { } a)
            {
                // The argument keeps its own type in the object. A whole number within int range
                // becomes an int, so 3 and 3.0 both give an int, while 2.5 and 3000000000 give a
                // float.
                argument = a.Kind switch
                {
                    NodeKind.String => a.Text,
                    NodeKind.Number when a.Number == Math.Floor(a.Number) && a.Number is >= int.MinValue and <= int.MaxValue => (int)a.Number,
                    NodeKind.Number => Number(a, where + ".argument"),
                    NodeKind.Bool => a.Bool,
                    _ => throw Fail(a, where + ".argument", $"an event's argument is a text, a number or true/false, not {a.Describe()}"),
                };
            }

            return new AnimationEvent(time, operation, argument);
        }

        /// <summary>Two tracks that write to one place must agree on the kind of value.</summary>
        private void CheckSharedTargets(IEnumerable<AnimationClip> clips)
        {
            // Keyed by Target, the same key by which the controller's constructor shares bindings,
            // and holding the first shape seen there with its clip. Only component members can
            // clash, since the named properties have fixed shapes. If "open" writes a colour to a
            // member and "blink" a number, the mistake is placed at clips.blink.
            var shapes = new Dictionary<(string, TrackProperty, string?, string?), (ValueShape Shape, string Clip)>();
            foreach (var clip in clips)
            {
                foreach (var track in clip.Tracks)
                {
                    if (shapes.TryGetValue(track.Target, out var seen) && seen.Shape != track.Shape)
                    {
                        throw Fail(_clipNodes[clip.Name], $"clips.{clip.Name}", $"the track {track} holds {Describe(track.Shape)} but clip \"{seen.Clip}\" writes {Describe(seen.Shape)} there");
                    }

                    // TryAdd keeps the first entry, so the message names the clip that wrote there
                    // first.
                    shapes.TryAdd(track.Target, (track.Shape, clip.Name));
                }
            }
        }

        // ---- Values -------------------------------------------------------------------

        private void ExpectObject(ContentNode element, string where, params string[] allowed)
        {
            if (element.Kind != NodeKind.Object)
            {
                throw Fail(element, where, $"expected an object {{ ... }}, found {element.Describe()}");
            }

            // A field written twice the content reader has reported already.
            foreach (var field in element.Fields)
            {
                // An empty allowed list accepts any field name. It is used for "parameters",
                // "states" and "clips", where the field names are the content's own. Otherwise the
                // comparison is case-sensitive, so "Loop" is unknown in a clip.
                if (allowed.Length > 0 && Array.IndexOf(allowed, field.Name) < 0)
                {
                    // Built directly and not through Fail, so that it carries the unknown field's
                    // line and not the line where its object starts.
                    throw new Mistake(new ContentWhere(element.File, field.Line, controller, where), $"unknown field \"{field.Name}\" (known: {string.Join(", ", allowed)})");
                }
            }
        }

        private void ExpectArray(ContentNode element, string where)
        {
            if (element.Kind != NodeKind.Array)
            {
                throw Fail(element, where, $"expected a list [ ... ], found {element.Describe()}");
            }
        }

        /// <summary>
        /// Nothing is converted: a number or a bool where text is expected is a mistake, as it is
        /// the other way round in Bool and Number.
        /// </summary>
        private string String(ContentNode element, string where) =>
            element.Kind == NodeKind.String ? element.Text : throw Fail(element, where, $"expected a text in quotes, found {element.Describe()}");

        private bool Bool(ContentNode element, string where) =>
            element.Kind == NodeKind.Bool ? element.Bool : throw Fail(element, where, $"expected true or false, found {element.Describe()}");

        /// <summary>
        /// The finite test is made after the cast to float: 1e39 is too large for a float, becomes
        /// infinity and is refused. The other number helpers build on this one and need no such
        /// test of their own.
        /// </summary>
        private float Number(ContentNode element, string where)
        {
            if (element.Kind == NodeKind.Number && float.IsFinite((float)element.Number))
            {
                return (float)element.Number;
            }

            throw Fail(element, where, $"expected a number, found {element.Describe()}");
        }

        private float NonNegative(ContentNode element, string where)
        {
            var value = Number(element, where);
            return value >= 0f ? value : throw Fail(element, where, $"expected a number of at least 0, found {Format(value)}");
        }

        /// <summary>
        /// Returns a float because AnimatorParameter.Default holds one: 2.0 passes and 2.5 does
        /// not.
        /// </summary>
        private float Integer(ContentNode element, string where)
        {
            var value = Number(element, where);
            return value == MathF.Round(value) ? value : throw Fail(element, where, $"expected a whole number, found {Format(value)}");
        }

        /// <summary>
        /// Returns a position in _parameters and throws for an unknown name, so callers index the
        /// list without a check, unlike AnimatorController.IndexOfParameter, which returns -1.
        /// </summary>
        private int FindParameter(ContentNode at, string name, string where)
        {
            var index = _parameters.FindIndex(p => p.Name == name);
            return index >= 0 ? index : throw Fail(at, where, $"no parameter is called \"{name}\"");
        }

        /// <summary>A mistake at <paramref name="at"/>'s line, in the place <paramref name="where"/> of the file.</summary>
        private Mistake Fail(ContentNode at, string where, string problem) => new(new ContentWhere(at.File, at.Line, controller, where), problem);

        /// <summary>
        /// The invariant culture writes numbers in messages with a point, as they stand in the
        /// content file.
        /// </summary>
        private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

        private static string Article(ParameterKind kind) => kind == ParameterKind.Int ? "an int" : "a " + kind.ToString().ToLowerInvariant();

        /// <summary>
        /// Wording for messages, in the way each value is written in the file. The last arm serves
        /// ValueShape.Bool, so a new shape needs its own arm to be described correctly.
        /// </summary>
        private static string Describe(ValueShape shape) => shape switch
        {
            ValueShape.Number => "a number",
            ValueShape.Vector2 => "[x, y]",
            ValueShape.Vector3 => "[x, y, z]",
            ValueShape.Color => "a colour",
            _ => "true or false",
        };
    }
}
