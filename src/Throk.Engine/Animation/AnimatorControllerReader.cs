using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Throk.Engine.Core;

namespace Throk.Engine.Animation;

/// <summary>
/// Reads one animator controller from its content file (JSON; comments and trailing commas
/// allowed). Strict: an unknown field, a state, clip or parameter that does not exist, or a
/// value of the wrong kind is an error that names the file and the place in it. The format
/// is described in the Animation README.
/// </summary>
public static partial class AnimatorControllerReader
{
    /// <summary>The "from" of a transition that leaves any state.</summary>
    public const string AnyState = "*";

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static AnimatorController Read(string json, string name, string file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            throw new AnimationContentException(file, "", "not readable as JSON: " + ex.Message, (int)(ex.LineNumber ?? 0) + 1);
        }

        using (document)
        {
            try
            {
                return Read(document.RootElement, name, file);
            }
            catch (AnimationContentException ex) when (ex.Line == 0)
            {
                throw new AnimationContentException(file, ex.Where, ex.Problem, JsonLines.Find(json, ex.Where));
            }
        }
    }

    /// <summary>Reads an element another content reader has parsed.</summary>
    public static AnimatorController Read(JsonElement root, string name, string file) => new Reading(file).Controller(root, name);

    [GeneratedRegex(@"^(?<not>!)?\s*(?<name>[^\s!=<>]+)(\s*(?<op>==|!=|>|<)\s*(?<value>\S+))?$")]
    private static partial Regex ConditionPattern();

    private sealed class Reading(string file)
    {
        private List<AnimatorParameter> _parameters = [];

        public AnimatorController Controller(JsonElement root, string name)
        {
            ExpectObject(root, "", "parameters", "defaultState", "states", "transitions", "clips");
            _parameters = Parameters(Get(root, "parameters"));
            var clips = Clips(Get(root, "clips"));
            var statesElement = Get(root, "states") ?? throw Fail("", "a controller needs \"states\"");
            ExpectObject(statesElement, "states");
            var states = statesElement.EnumerateObject().Select(m => State(m.Name, m.Value, clips)).ToList();
            if (states.Count == 0)
            {
                throw Fail("states", "a controller needs at least one state");
            }

            var byName = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
            var defaultState = states[0];
            if (Get(root, "defaultState") is { } defaultElement)
            {
                var defaultName = String(defaultElement, "defaultState");
                defaultState = byName.GetValueOrDefault(defaultName) ?? throw Fail("defaultState", $"no state is called \"{defaultName}\"");
            }

            var anyState = new List<AnimatorTransition>();
            var fromState = states.ToDictionary(s => s, _ => new List<AnimatorTransition>());
            if (Get(root, "transitions") is { } transitions)
            {
                ExpectArray(transitions, "transitions");
                var index = 0;
                foreach (var element in transitions.EnumerateArray())
                {
                    var (from, transition) = Transition(element, $"transitions[{index++}]", byName);
                    (from is null ? anyState : fromState[from]).Add(transition);
                }
            }

            foreach (var (state, list) in fromState)
            {
                state.SetTransitions(list);
            }

            CheckSharedTargets(clips.Values);
            return new AnimatorController(name, _parameters, states, anyState, defaultState);
        }

        private List<AnimatorParameter> Parameters(JsonElement? element)
        {
            var parameters = new List<AnimatorParameter>();
            if (element is not { } e)
            {
                return parameters;
            }

            ExpectObject(e, "parameters");
            foreach (var member in e.EnumerateObject())
            {
                // Either "Open": "bool" or "Open": { "type": "bool", "default": true }.
                var where = $"parameters.{member.Name}";
                var value = member.Value;
                JsonElement typeElement;
                if (value.ValueKind == JsonValueKind.Object)
                {
                    ExpectObject(value, where, "type", "default");
                    typeElement = Get(value, "type") ?? throw Fail(where, "a parameter needs a \"type\"");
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
                    _ => throw Fail(where, $"unknown parameter type \"{typeName}\" (known: bool, int, float, trigger)"),
                };
                var defaultValue = 0f;
                if (value.ValueKind == JsonValueKind.Object && Get(value, "default") is { } defaultElement)
                {
                    var at = where + ".default";
                    defaultValue = kind switch
                    {
                        ParameterKind.Bool => Bool(defaultElement, at) ? 1f : 0f,
                        ParameterKind.Int => Integer(defaultElement, at),
                        ParameterKind.Float => Number(defaultElement, at),
                        _ => throw Fail(at, "a trigger has no default: it starts cleared"),
                    };
                }

                parameters.Add(new AnimatorParameter(member.Name, kind, defaultValue));
            }

            return parameters;
        }

        private AnimatorState State(string name, JsonElement element, Dictionary<string, AnimationClip> clips)
        {
            var where = $"states.{name}";
            ExpectObject(element, where, "clip", "speed", "speedParameter");
            AnimationClip? clip = null;
            if (Get(element, "clip") is { } clipElement)
            {
                var clipName = String(clipElement, where + ".clip");
                clip = clips.GetValueOrDefault(clipName) ?? throw Fail(where + ".clip", $"no clip is called \"{clipName}\"");
            }

            var speedParameter = -1;
            if (Get(element, "speedParameter") is { } speedElement)
            {
                var at = where + ".speedParameter";
                speedParameter = FindParameter(String(speedElement, at), at);
                if (_parameters[speedParameter].Kind != ParameterKind.Float)
                {
                    throw Fail(at, $"the speed parameter \"{_parameters[speedParameter].Name}\" must be a float");
                }
            }

            var speed = Get(element, "speed") is { } s ? Number(s, where + ".speed") : 1f;
            return new AnimatorState(name, clip, speed, speedParameter);
        }

        private (AnimatorState? From, AnimatorTransition Transition) Transition(JsonElement element, string where, Dictionary<string, AnimatorState> states)
        {
            ExpectObject(element, where, "from", "to", "when", "exitTime", "duration", "toSelf", "startAt");
            var fromName = String(Get(element, "from") ?? throw Fail(where, "a transition needs \"from\""), where + ".from");
            var from = fromName == AnyState ? null : states.GetValueOrDefault(fromName)
                ?? throw Fail(where + ".from", $"no state is called \"{fromName}\" (write \"{AnyState}\" for any state)");
            var toName = String(Get(element, "to") ?? throw Fail(where, "a transition needs \"to\""), where + ".to");
            var to = states.GetValueOrDefault(toName) ?? throw Fail(where + ".to", $"no state is called \"{toName}\"");

            var conditions = new List<TransitionCondition>();
            if (Get(element, "when") is { } when)
            {
                // One condition, or a list of them that must all hold.
                if (when.ValueKind == JsonValueKind.Array)
                {
                    var index = 0;
                    foreach (var condition in when.EnumerateArray())
                    {
                        conditions.Add(Condition(condition, $"{where}.when[{index++}]"));
                    }
                }
                else
                {
                    conditions.Add(Condition(when, where + ".when"));
                }
            }

            float? exitTime = Get(element, "exitTime") is { } exit ? NonNegative(exit, where + ".exitTime") : null;
            if (conditions.Count == 0 && exitTime is null)
            {
                throw Fail(where, "a transition needs conditions (\"when\") or an exit time, or it would fire every frame");
            }

            var duration = Get(element, "duration") is { } d ? NonNegative(d, where + ".duration") : 0f;
            var toSelf = Get(element, "toSelf") is { } self && Bool(self, where + ".toSelf");
            var startAt = 0f;
            var mirror = false;
            if (Get(element, "startAt") is { } start)
            {
                if (start.ValueKind == JsonValueKind.String && start.GetString() == "mirror")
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
        private TransitionCondition Condition(JsonElement element, string where)
        {
            var text = String(element, where).Trim();
            var match = ConditionPattern().Match(text);
            if (!match.Success)
            {
                throw Fail(where, $"cannot read the condition \"{text}\" (write \"Name\", \"!Name\" or \"Name > 1\")");
            }

            var index = FindParameter(match.Groups["name"].Value, where);
            var parameter = _parameters[index];
            var negated = match.Groups["not"].Success;
            if (!match.Groups["op"].Success)
            {
                return parameter.Kind switch
                {
                    ParameterKind.Bool => new TransitionCondition(index, negated ? ConditionMode.IfNot : ConditionMode.If),
                    ParameterKind.Trigger when !negated => new TransitionCondition(index, ConditionMode.If),
                    ParameterKind.Trigger => throw Fail(where, $"\"{parameter.Name}\" is a trigger: it can only be tested as set"),
                    _ => throw Fail(where, $"\"{parameter.Name}\" is {Article(parameter.Kind)}: compare it with ==, !=, > or <"),
                };
            }

            if (negated || parameter.Kind is ParameterKind.Bool or ParameterKind.Trigger)
            {
                throw Fail(where, $"cannot compare \"{parameter.Name}\", which is {Article(parameter.Kind)}");
            }

            var valueText = match.Groups["value"].Value;
            if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold) || !float.IsFinite(threshold))
            {
                throw Fail(where, $"\"{valueText}\" is not a number");
            }

            if (parameter.Kind == ParameterKind.Int && threshold != MathF.Round(threshold))
            {
                throw Fail(where, $"\"{parameter.Name}\" is an int: compare it with a whole number");
            }

            var mode = match.Groups["op"].Value switch
            {
                "==" => ConditionMode.Equals,
                "!=" => ConditionMode.NotEquals,
                ">" => ConditionMode.Greater,
                _ => ConditionMode.Less,
            };
            return new TransitionCondition(index, mode, threshold);
        }

        private Dictionary<string, AnimationClip> Clips(JsonElement? element)
        {
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            if (element is not { } e)
            {
                return clips;
            }

            ExpectObject(e, "clips");
            foreach (var member in e.EnumerateObject())
            {
                clips.Add(member.Name, Clip(member.Name, member.Value, $"clips.{member.Name}"));
            }

            return clips;
        }

        private AnimationClip Clip(string name, JsonElement element, string where)
        {
            ExpectObject(element, where, "length", "loop", "tracks", "events");
            var tracks = new List<AnimationTrack>();
            if (Get(element, "tracks") is { } tracksElement)
            {
                ExpectArray(tracksElement, where + ".tracks");
                var index = 0;
                foreach (var track in tracksElement.EnumerateArray())
                {
                    tracks.Add(Track(track, $"{where}.tracks[{index++}]"));
                }
            }

            var events = new List<AnimationEvent>();
            if (Get(element, "events") is { } eventsElement)
            {
                ExpectArray(eventsElement, where + ".events");
                var index = 0;
                foreach (var e in eventsElement.EnumerateArray())
                {
                    events.Add(Event(e, $"{where}.events[{index++}]"));
                }
            }

            var lastKey = tracks.Select(t => t.LastTime).Concat(events.Select(e => e.Time)).DefaultIfEmpty(0f).Max();
            var length = lastKey;
            if (Get(element, "length") is { } lengthElement)
            {
                length = NonNegative(lengthElement, where + ".length");
                if (length < lastKey)
                {
                    throw Fail(where + ".length", $"the clip is {Format(length)} s long but has a key or event at {Format(lastKey)} s");
                }
            }

            var loop = Get(element, "loop") is { } loopElement && Bool(loopElement, where + ".loop");
            if (loop && length <= 0f)
            {
                throw Fail(where, "a looping clip needs a length above 0");
            }

            return new AnimationClip(name, length, loop, tracks, events);
        }

        private AnimationTrack Track(JsonElement element, string where)
        {
            ExpectObject(element, where, "path", "property", "component", "member", "interpolation", "relative", "keys");
            var path = Get(element, "path") is { } p ? String(p, where + ".path") : "";
            var propertyElement = Get(element, "property");
            var componentElement = Get(element, "component");
            var memberElement = Get(element, "member");
            TrackProperty property;
            ValueShape? expected;
            string? component = null, member = null;
            if (propertyElement is { } pe)
            {
                if (componentElement is not null || memberElement is not null)
                {
                    throw Fail(where, "a track animates either a \"property\" or a component's \"member\", not both");
                }

                var propertyName = String(pe, where + ".property");
                (property, expected) = propertyName switch
                {
                    "position" => (TrackProperty.LocalPosition, ValueShape.Vector3),
                    "rotation" => (TrackProperty.LocalRotation, ValueShape.Vector3),
                    "scale" => (TrackProperty.LocalScale, ValueShape.Vector3),
                    "active" => (TrackProperty.Active, (ValueShape?)ValueShape.Bool),
                    _ => throw Fail(where + ".property", $"unknown property \"{propertyName}\" (known: position, rotation, scale, active)"),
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
                throw Fail(where, "a track needs a \"property\", or a \"component\" and a \"member\"");
            }

            var interpolation = Interpolation.Linear;
            if (Get(element, "interpolation") is { } ie)
            {
                var interpolationName = String(ie, where + ".interpolation");
                interpolation = interpolationName switch
                {
                    "linear" => Interpolation.Linear,
                    "smooth" => Interpolation.Smooth,
                    "step" => Interpolation.Step,
                    _ => throw Fail(where + ".interpolation", $"unknown interpolation \"{interpolationName}\" (known: linear, smooth, step)"),
                };
            }

            var keysElement = Get(element, "keys") ?? throw Fail(where, "a track needs \"keys\"");
            ExpectArray(keysElement, where + ".keys");
            var keys = new List<(float, Vector4)>();
            var shape = expected;
            var previous = float.NegativeInfinity;
            var keyIndex = 0;
            foreach (var key in keysElement.EnumerateArray())
            {
                var at = $"{where}.keys[{keyIndex++}]";
                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2)
                {
                    throw Fail(at, "a key is written [time, value]");
                }

                var time = NonNegative(key[0], at);
                if (time <= previous)
                {
                    throw Fail(at, "keys must be in time order, one per time");
                }

                previous = time;
                var (valueShape, value) = Value(key[1], at);
                shape ??= valueShape;
                if (valueShape != shape)
                {
                    throw Fail(at, $"expected {Describe(shape.Value)} like the other keys of this track, found {Describe(valueShape)}");
                }

                keys.Add((time, value));
            }

            if (keys.Count == 0)
            {
                throw Fail(where + ".keys", "a track needs at least one key");
            }

            // Moves of the object itself are relative unless said otherwise: a shared controller
            // moves each object from where the scene put it.
            var transformTrack = property is TrackProperty.LocalPosition or TrackProperty.LocalRotation or TrackProperty.LocalScale;
            var relative = transformTrack;
            if (Get(element, "relative") is { } re)
            {
                relative = Bool(re, where + ".relative");
                if (relative && !transformTrack && shape is not (ValueShape.Number or ValueShape.Vector2 or ValueShape.Vector3))
                {
                    throw Fail(where + ".relative", "only positions, rotations, scales, numbers and vectors can be relative");
                }
            }

            return new AnimationTrack(path, property, shape!.Value, interpolation, keys, relative, component, member);
        }

        /// <summary>A number, true or false, [x, y], [x, y, z], [r, g, b, a] or "#RRGGBB(AA)".</summary>
        private (ValueShape Shape, Vector4 Value) Value(JsonElement element, string where)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Number:
                    return (ValueShape.Number, new Vector4(Number(element, where), 0f, 0f, 0f));
                case JsonValueKind.True:
                case JsonValueKind.False:
                    return (ValueShape.Bool, new Vector4(element.GetBoolean() ? 1f : 0f, 0f, 0f, 0f));
                case JsonValueKind.String when element.GetString() is { } text && text.StartsWith('#') && Color.TryParseHex(text, out var color):
                    return (ValueShape.Color, new Vector4(color.R, color.G, color.B, color.A));
                case JsonValueKind.Array when element.GetArrayLength() is >= 2 and <= 4:
                    var v = element.EnumerateArray().Select(i => Number(i, where)).ToArray();
                    return v.Length switch
                    {
                        2 => (ValueShape.Vector2, new Vector4(v[0], v[1], 0f, 0f)),
                        3 => (ValueShape.Vector3, new Vector4(v[0], v[1], v[2], 0f)),
                        _ => (ValueShape.Color, new Vector4(v[0], v[1], v[2], v[3])),
                    };
                default:
                    throw Fail(where, $"expected a number, true or false, [x, y], [x, y, z], [r, g, b, a] or \"#RRGGBB\", found {element.GetRawText()}");
            }
        }

        private AnimationEvent Event(JsonElement element, string where)
        {
            ExpectObject(element, where, "time", "operation", "argument");
            var time = NonNegative(Get(element, "time") ?? throw Fail(where, "an event needs a \"time\""), where + ".time");
            var operation = String(Get(element, "operation") ?? throw Fail(where, "an event needs an \"operation\""), where + ".operation");
            object? argument = null;
            if (Get(element, "argument") is { } a)
            {
                argument = a.ValueKind switch
                {
                    JsonValueKind.String => a.GetString(),
                    JsonValueKind.Number when a.TryGetInt32(out var whole) => whole,
                    JsonValueKind.Number => Number(a, where + ".argument"),
                    JsonValueKind.True or JsonValueKind.False => a.GetBoolean(),
                    _ => throw Fail(where + ".argument", $"an event's argument is a text, a number or true/false, not {a.GetRawText()}"),
                };
            }

            return new AnimationEvent(time, operation, argument);
        }

        /// <summary>Two tracks that write to one place must agree on the kind of value.</summary>
        private void CheckSharedTargets(IEnumerable<AnimationClip> clips)
        {
            var shapes = new Dictionary<(string, TrackProperty, string?, string?), (ValueShape Shape, string Clip)>();
            foreach (var clip in clips)
            {
                foreach (var track in clip.Tracks)
                {
                    if (shapes.TryGetValue(track.Target, out var seen) && seen.Shape != track.Shape)
                    {
                        throw Fail($"clips.{clip.Name}", $"the track {track} holds {Describe(track.Shape)} but clip \"{seen.Clip}\" writes {Describe(seen.Shape)} there");
                    }

                    shapes.TryAdd(track.Target, (track.Shape, clip.Name));
                }
            }
        }

        // ---- Values -------------------------------------------------------------------

        private static JsonElement? Get(JsonElement element, string name) =>
            element.TryGetProperty(name, out var value) ? value : null;

        private void ExpectObject(JsonElement element, string where, params string[] allowed)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, $"expected an object {{ ... }}, found {element.ValueKind.ToString().ToLowerInvariant()}");
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in element.EnumerateObject())
            {
                if (!seen.Add(member.Name))
                {
                    throw Fail(where, $"\"{member.Name}\" is written twice");
                }

                if (allowed.Length > 0 && Array.IndexOf(allowed, member.Name) < 0)
                {
                    throw Fail(where, $"unknown field \"{member.Name}\" (known: {string.Join(", ", allowed)})");
                }
            }
        }

        private void ExpectArray(JsonElement element, string where)
        {
            if (element.ValueKind != JsonValueKind.Array)
            {
                throw Fail(where, $"expected a list [ ... ], found {element.ValueKind.ToString().ToLowerInvariant()}");
            }
        }

        private string String(JsonElement element, string where) =>
            element.ValueKind == JsonValueKind.String ? element.GetString()! : throw Fail(where, $"expected a text in quotes, found {element.GetRawText()}");

        private bool Bool(JsonElement element, string where) => element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(where, $"expected true or false, found {element.GetRawText()}"),
        };

        private float Number(JsonElement element, string where)
        {
            if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var value) && float.IsFinite(value))
            {
                return value;
            }

            throw Fail(where, $"expected a number, found {element.GetRawText()}");
        }

        private float NonNegative(JsonElement element, string where)
        {
            var value = Number(element, where);
            return value >= 0f ? value : throw Fail(where, $"expected a number of at least 0, found {Format(value)}");
        }

        private float Integer(JsonElement element, string where)
        {
            var value = Number(element, where);
            return value == MathF.Round(value) ? value : throw Fail(where, $"expected a whole number, found {Format(value)}");
        }

        private int FindParameter(string name, string where)
        {
            var index = _parameters.FindIndex(p => p.Name == name);
            return index >= 0 ? index : throw Fail(where, $"no parameter is called \"{name}\"");
        }

        private AnimationContentException Fail(string where, string problem) => new(file, where, problem);

        private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

        private static string Article(ParameterKind kind) => kind == ParameterKind.Int ? "an int" : "a " + kind.ToString().ToLowerInvariant();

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
