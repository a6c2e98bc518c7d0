/*
 * Turns parsed content entries into objects, components and field values. BuildScene and
 * BuildTemplate put entries on a work stack; CreateEntry pops them one by one and either expands
 * an entry into more work (an include, a repeat) or makes its object and queues its children and
 * its components' fields. When the stack is empty, Bind reads and sets the queued fields,
 * resolving paths through TryFindObject. The repeat number is shared through the value reader, so
 * it is set anew for each entry and each bind. Bad content is reported and skipped, and the build
 * carries on.
 */
using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>
/// Builds the objects of one scene, or of one template, from content entries. It works in
/// two passes so the order of the files does not matter: first every object and component
/// is created (templates placed, files included, repeats expanded, geometry made), then
/// every field is bound, when each reference can find what it names.
/// </summary>
internal sealed class ContentBuilder : IContentReferences
{
    /// <summary>
    /// A chain may hold 32 files, the outermost one included. Estimate uses the same limit for its
    /// own recursion, where children and templates count as levels too.
    /// </summary>
    private const int IncludeDepthLimit = 32;
    /// <summary>
    /// Pass one reports progress after at least this many new objects, and pass two after twice as
    /// many bound components.
    /// </summary>
    private const int ObjectsPerStep = 250;

    /// <summary>
    /// CheckKeys reports a key that is missing here, so a key newly handled for objects must be
    /// added to this list, and to the next one if placements take it too.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "repeat"];
    private static readonly string[] PlacementKeys = ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "fields", "repeat"];

    private readonly ContentSystem _system;
    private readonly Scene _scene;
    private readonly ContentProblems _problems;
    private readonly ContentValues _values;
    /// <summary>
    /// Filled during pass one and bound in list order, so when two entries set the same field of a
    /// component, the later one wins.
    /// </summary>
    private readonly List<PendingFields> _pending = [];
    /// <summary>
    /// An explicit stack in place of recursion. The last entry pushed is created first, which is
    /// why lists and copies are pushed back to front.
    /// </summary>
    private readonly Stack<Work> _work = new();
    /// <summary>
    /// Null for a scene build. Any other value makes TryFindRoot look only at the template's own
    /// root.
    /// </summary>
    private readonly string? _templateName;
    private readonly ISceneEntryKind[] _entryKinds;
    /// <summary>
    /// Filled at the first lookup by root name and not refreshed, so such lookups must wait until
    /// the roots exist under their final names.
    /// </summary>
    private Dictionary<string, List<GameObject>>? _rootsByName;
    /// <summary>
    /// Set between the two passes of BuildTemplate; until then no path can start at the template's
    /// root name.
    /// </summary>
    private GameObject? _templateRoot;
    /// <summary>
    /// The latest object made without a parent, whether by NewObject or by placing a template.
    /// BuildTemplate takes it as its result.
    /// </summary>
    private GameObject? _lastRoot;

    public ContentBuilder(ContentSystem system, Scene scene, ContentProblems problems, string? templateName = null)
    {
        _system = system;
        _scene = scene;
        _problems = problems;
        _templateName = templateName;
        _values = new ContentValues(this, problems);
        _entryKinds = system.Library.EntryKinds;
    }

    public ContentLibrary Library => _system.Library;

    /// <summary>The object an entry of a kind of its own (a shape) made at its top, which takes the entry's children.</summary>
    internal GameObject? EntryRoot { get; set; }

    /// <summary>When set, where each object's own entry is written (for the content check).</summary>
    internal Dictionary<GameObject, ContentWhere>? Origins { get; init; }

    /// <summary>Objects created so far, template copies counted whole.</summary>
    public int ObjectCount { get; private set; }

    private ProjectSettings Settings => Library.Settings;

    // ---- Scenes and templates -------------------------------------------------------

    /// <summary>Builds a scene file into the scene, yielding progress (0 to 1) every few hundred objects.</summary>
    public IEnumerable<float> BuildScene(ContentNode file)
    {
        // This is an iterator: nothing runs until the caller enumerates it, and a caller that
        // stops early leaves objects whose fields are not bound. The expected count stays at least
        // 1 because it is a divisor below.
        var expected = 1;
        if (file.Kind != NodeKind.Object)
        {
            Problem(file.Where, "a scene file holds an object: { \"scene\": name, \"objects\": [...] }");
        }
        else
        {
            CheckKeys(file, ["scene", "objects"], "a scene file", file.Where);
            var objects = file.Get("objects");
            if (objects is not null)
            {
                // The chain starts with the scene file itself, so a part that includes the scene
                // again is caught as a cycle.
                var includes = new Chain(file.File, null);
                expected = Math.Max(1, Estimate(objects, includes, 0));
                Push(objects, null, includes, null, "objects");
            }
        }

        var lastYield = 0;
        while (_work.Count > 0)
        {
            CreateEntry(_work.Pop());
            // Compares a difference, not a multiple, because one entry can add many objects at
            // once: a template copy may take the count from 240 to 300.
            if (ObjectCount - lastYield >= ObjectsPerStep)
            {
                lastYield = ObjectCount;
                // Pass one covers the first 0.7 of the progress: 500 objects of 1000 expected give
                // 0.35. The estimate can be too low, so the ratio is capped at 1.
                yield return 0.7f * Math.Min(1f, ObjectCount / (float)expected);
            }
        }

        yield return 0.7f;
        for (var done = 0; done < _pending.Count; done++)
        {
            Bind(_pending[done]);
            // True at indexes 499, 999 and so on. With 1000 pending components the first yield
            // here is 0.7 + 0.3 * 500 / 1000 = 0.85.
            if (done % (ObjectsPerStep * 2) == (ObjectsPerStep * 2) - 1)
            {
                yield return 0.7f + (0.3f * (done + 1) / _pending.Count);
            }
        }

        _pending.Clear();
        yield return 1f;
    }

    /// <summary>Builds a template's entry into the template store; null when it made no object.</summary>
    public GameObject? BuildTemplate(ContentNode entry)
    {
        var where = entry.Where.WithObject(_templateName ?? "");
        // A repeat or an include could make several objects at the top, or none, and only the last
        // would be kept as the template's root.
        if (entry.Kind == NodeKind.Object && (entry.Has("repeat") || entry.Has("include")))
        {
            Problem(where, "a template is one object: it cannot repeat or include at its root");
            return null;
        }

        _work.Push(new Work(entry, null, new Chain(entry.File, null), null, null));
        while (_work.Count > 0)
        {
            CreateEntry(_work.Pop());
        }

        // The entry was refused, for example for want of a name; its problem has already been
        // reported.
        if (_lastRoot is null)
        {
            return null;
        }

        // Must be set before binding, since TryFindRoot compares names with it when a field's path
        // starts at the template's root.
        _templateRoot = _lastRoot;
        foreach (var pending in _pending)
        {
            Bind(pending);
        }

        _pending.Clear();
        return _templateRoot;
    }

    // ---- Pass one: objects ----------------------------------------------------------

    /// <summary>Queues the entries of a list so they are created in order, each before the next one's siblings.</summary>
    private void Push(ContentNode list, Transform? parent, Chain includes, int? number, string what)
    {
        if (list.Kind != NodeKind.Array)
        {
            Problem(list.Where.WithObject(parent?.GameObject.Path ?? "").WithField(what), $"expected a list of objects, not {list.Describe()}");
            return;
        }

        // For [A, B] this pushes B, then A. A is popped first and its children land above B, so
        // A's whole subtree is made before B.
        for (var i = list.Items.Count - 1; i >= 0; i--)
        {
            // The copy is null so that an entry with a repeat of its own still gets expanded.
            _work.Push(new Work(list.Items[i], parent, includes, number, null));
        }
    }

    /// <summary>
    /// The checks run in a fixed order and the first that fits decides: include, repeat, an entry
    /// kind's key, template, plain object.
    /// </summary>
    private void CreateEntry(Work work)
    {
        var (entry, parent, includes, number, copy) = work;
        var where = entry.Where.WithObject(parent?.GameObject.Path ?? "");
        if (entry.Kind != NodeKind.Object)
        {
            Problem(where, $"an object entry is written {{ ... }}, not {entry.Describe()}");
            return;
        }

        // An include takes no other key: OpenInclude reports a repeat or a position written beside
        // it, and neither has any effect.
        if (entry.Has("include"))
        {
            var part = OpenInclude(entry, includes, out var chain);
            if (part is not null)
            {
                Push(part, parent, chain!, number, "objects");
            }

            return;
        }

        var repeatNode = entry.Get("repeat");
        // A copy still carries the entry's repeat key. The test for a null copy keeps it from
        // being expanded again without end.
        if (repeatNode is not null && copy is null)
        {
            // The list is needed to push the copies back to front. It also runs the lazy iterator
            // to its end, so the repeat's problems are reported once, before any copy is made.
            var copies = Repeats(repeatNode, where.WithField("repeat")).ToList();
            for (var i = copies.Count - 1; i >= 0; i--)
            {
                _work.Push(work with { Copy = copies[i] });
            }

            return;
        }

        // An entry's own copy number wins, else it keeps the number handed down. A child without a
        // repeat under copy 3 sees 3. Entries of different copies follow one another on the stack,
        // so this must be set for each.
        _values.RepeatNumber = copy?.Number ?? number;
        if (KindOf(entry) is { } kind)
        {
            // Cleared first, or a kind that sets no root would pass this entry's children to the
            // object of an earlier entry.
            EntryRoot = null;
            ObjectCount += kind.Create(this, entry, parent, copy);
            if (entry.Get("children") is { } children && EntryRoot is { } root)
            {
                // Children are queued only when the kind has set EntryRoot.
                Push(children, root.Transform, includes, _values.RepeatNumber, "children");
            }
        }
        else if (entry.Has("template"))
        {
            PlaceTemplate(entry, parent, includes, copy);
        }
        else
        {
            CreateObject(entry, parent, includes, copy);
        }
    }

    /// <summary>
    /// The first kind in library order whose key the entry has is chosen, even when the entry also
    /// has a template key.
    /// </summary>
    private ISceneEntryKind? KindOf(ContentNode entry)
    {
        foreach (var kind in _entryKinds)
        {
            if (entry.Has(kind.Key))
            {
                return kind;
            }
        }

        return null;
    }

    /// <summary>About how many objects a list of entries makes, for the progress of a load.</summary>
    private int Estimate(ContentNode list, Chain includes, int depth)
    {
        // The depth grows with children, templates and includes alike, so a template that places
        // itself in its own children still comes to an end.
        if (list.Kind != NodeKind.Array || depth > IncludeDepthLimit)
        {
            return 0;
        }

        var total = 0;
        foreach (var entry in list.Items)
        {
            if (entry.Kind != NodeKind.Object)
            {
                continue;
            }

            if (entry.Get("include") is { Kind: NodeKind.String } include)
            {
                var path = IncludePath(entry, include.Text);
                // Problems go to a throwaway list here, because OpenInclude reports them when the
                // file is really included. A file already in the chain adds nothing.
                if (!includes.Contains(path) && Library.File(path, new ContentProblems()) is { Kind: NodeKind.Object } part && part.Get("objects") is { } objects)
                {
                    total += Estimate(objects, new Chain(path, includes), depth + 1);
                }

                continue;
            }

            var one = 1;
            if (entry.Get("children") is { } children)
            {
                one += Estimate(children, includes, depth + 1);
            }

            // Only the template's children are added, as its root is the 1 counted above.
            if (entry.Get("template") is { Kind: NodeKind.String } template && Library.TryGetTemplate(template.Text, out var definition)
                && definition.Get("children") is { } inner)
            {
                one += Estimate(inner, includes, depth + 1);
            }

            var repeat = entry.Get("repeat");
            // A numeric count goes before positions, and a repeat with neither counts as one copy.
            // An entry with two plain children and a count of 10 adds 3 * 10 = 30.
            var copies = repeat?.Get("count") is { Kind: NodeKind.Number } count ? (int)Math.Clamp(count.Number, 1, 100_000)
                : repeat?.Get("positions") is { Kind: NodeKind.Array } positions ? positions.Items.Count : 1;
            total += one * copies;
        }

        return total;
    }

    private void CreateObject(ContentNode entry, Transform? parent, Chain includes, Repeat? repeat)
    {
        var where = entry.Where.WithObject(parent?.GameObject.Path ?? "");
        CheckKeys(entry, ObjectKeys, "an object", where);
        var nameNode = entry.Get("name");
        // Without a usable name the whole entry is dropped, along with its components and
        // children.
        if (nameNode is null || nameNode.Kind != NodeKind.String || nameNode.Text.Length == 0)
        {
            Problem(where, "an object needs a \"name\" (or a \"template\", \"include\" or \"shape\")");
            return;
        }

        // Substitute relies on the repeat number that CreateEntry set just before, so copies can
        // have different names.
        var obj = NewObject(_values.Substitute(nameNode.Text), parent);
        ObjectCount++;
        ApplyObjectKeys(entry, obj, repeat);
        AddContents(entry, obj, includes);
    }

    /// <summary>An object's components and children, then its active flag (last, so nothing wakes half made).</summary>
    private void AddContents(ContentNode entry, GameObject obj, Chain includes)
    {
        AddComponents(entry, obj);
        var children = entry.Get("children");
        if (children is not null)
        {
            // Children share the copy's number but not its offset: they move with it.
            Push(children, obj.Transform, includes, _values.RepeatNumber, "children");
        }

        // Push has only queued the children, so they are created after this flag is applied and
        // join a parent that may already be inactive.
        ApplyActive(entry, obj);
    }

    private void PlaceTemplate(ContentNode entry, Transform? parent, Chain includes, Repeat? repeat)
    {
        var where = entry.Where.WithObject(parent?.GameObject.Path ?? "");
        CheckKeys(entry, PlacementKeys, "a template placement", where);
        var nameNode = entry.Get("template")!;
        if (nameNode.Kind != NodeKind.String)
        {
            Problem(where.WithField("template"), $"expected a template's name, not {nameNode.Describe()}");
            return;
        }

        // A null result ends the placement, so the entry's own children and components are not
        // made either.
        var template = _system.GetTemplate(nameNode.Text, _problems, where.At(nameNode.Line).WithField("template"));
        if (template is null)
        {
            return;
        }

        var copy = _scene.Engine.Instantiate(template, parent, scene: _scene);
        // Instantiate does not pass through NewObject, so the root is recorded here. Otherwise a
        // template whose own entry is a placement would seem to have made no object.
        if (parent is null)
        {
            _lastRoot = copy;
        }

        // The copy arrives with its descendants, so they are counted together. The children
        // written on the placement are counted later, when their entries are created.
        ObjectCount += CountObjects(copy);
        // The rename comes before the other keys, so that problems reported from here on show the
        // path with the new name.
        var rename = entry.Get("name");
        if (rename is not null)
        {
            if (rename.Kind == NodeKind.String && rename.Text.Length > 0)
            {
                copy.Name = _values.Substitute(rename.Text);
            }
            else
            {
                Problem(where.At(rename.Line).WithField("name"), $"expected a name, not {rename.Describe()}");
            }
        }

        ApplyObjectKeys(entry, copy, repeat);
        var fields = entry.Get("fields");
        if (fields is not null)
        {
            // The targets are looked up at once, before AddContents adds the placement's own
            // components and children, so "fields" reaches only what came with the template. These
            // fields are also bound before those of the added components.
            QueueOverrides(fields, copy);
        }

        AddContents(entry, copy, includes);
    }

    /// <summary>
    /// Returns the list to queue and sets the chain with it; on failure both are null, which is
    /// what lets the caller use the chain without a check of its own.
    /// </summary>
    private ContentNode? OpenInclude(ContentNode entry, Chain includes, out Chain? chain)
    {
        chain = null;
        var where = entry.Where.WithField("include");
        CheckKeys(entry, ["include"], "an include", where);
        var pathNode = entry.Get("include")!;
        if (pathNode.Kind != NodeKind.String || pathNode.Text.Length == 0)
        {
            Problem(where, $"expected the path of a file to include, not {pathNode.Describe()}");
            return null;
        }

        var path = IncludePath(entry, pathNode.Text);
        // The depth test also ends a long chain in which no file occurs twice; it is reported with
        // the same message.
        if (includes.Contains(path) || includes.Depth >= IncludeDepthLimit)
        {
            Problem(where, $"\"{path}\" includes itself ({includes.Describe(path)})");
            return null;
        }

        var part = Library.File(path, _problems);
        if (part is null)
        {
            Problem(where, $"the file \"{path}\" cannot be included (see the problem above)");
            return null;
        }

        if (part.Kind != NodeKind.Object)
        {
            Problem(part.Where, "an included file holds an object: { \"objects\": [...] }");
            return null;
        }

        CheckKeys(part, ["objects"], "an included file", part.Where);
        chain = new Chain(path, includes);
        // Without an "objects" key the file's own node is returned. It is an object and not a
        // list, so Push reports it.
        return part.Get("objects") ?? part;
    }

    /// <summary>An include's path is relative to the including file's folder.</summary>
    private static string IncludePath(ContentNode entry, string written)
    {
        // "parts/b.json" written in "scenes/a.json" becomes "scenes/parts/b.json". Backslashes are
        // replaced because GetDirectoryName returns them on Windows, and the include chain
        // compares paths as plain text.
        var folder = Path.GetDirectoryName(entry.File)?.Replace('\\', '/') ?? "";
        return ContentLibrary.Normalise(folder.Length > 0 ? folder + "/" + written : written);
    }

    /// <summary>
    /// Handles only the keys that set a value on the object itself. Name, components, children,
    /// fields and active are dealt with by the callers, in an order that matters. A value that
    /// cannot be read leaves the object's present one in place.
    /// </summary>
    internal void ApplyObjectKeys(ContentNode entry, GameObject obj, Repeat? repeat)
    {
        var where = entry.Where.WithObject(obj.Path);
        // TryAdd keeps the first entry recorded for an object.
        Origins?.TryAdd(obj, entry.Where);
        foreach (var field in entry.Fields)
        {
            var value = field.Value;
            var at = where.At(field.Line).WithField(field.Name);
            switch (field.Name)
            {
                case "tag":
                    if (value.Kind != NodeKind.String)
                    {
                        Problem(at, $"expected a tag, not {value.Describe()}");
                    }
                    else if (!Settings.IsTag(value.Text))
                    {
                        Problem(at, $"the tag \"{value.Text}\" is not in the project's tags ({ProjectSettings.FileName})");
                    }
                    else
                    {
                        obj.Tag = value.Text;
                    }

                    break;
                case "layer":
                    if (TryReadLayer(value, at, out var layer))
                    {
                        obj.Layer = layer;
                    }

                    break;
                case "position":
                    if (_values.TryReadVector3(value, at, out var position))
                    {
                        obj.Transform.LocalPosition = position;
                    }

                    break;
                case "rotation":
                    if (_values.TryReadRotation(value, at, out var rotation))
                    {
                        obj.Transform.LocalRotation = rotation;
                    }

                    break;
                case "scale":
                    // A single number scales all three axes alike: 2 gives (2, 2, 2).
                    if (value.Kind == NodeKind.Number)
                    {
                        obj.Transform.LocalScale = new Vector3((float)value.Number);
                    }
                    else if (_values.TryReadVector3(value, at, out var scale))
                    {
                        obj.Transform.LocalScale = scale;
                    }

                    break;
            }
        }

        // Added after the loop, since "position" assigns and would wipe out the offset. Position
        // [1, 0, 0] with offset [4, 0, 0] ends at [5, 0, 0]; without a position the offset is
        // added to the one the object already has.
        if (repeat is not null)
        {
            obj.Transform.LocalPosition += repeat.Offset;
        }
    }

    internal void ApplyActive(ContentNode entry, GameObject obj)
    {
        var active = entry.Get("active");
        // Without the key the object keeps its state, so a placed template keeps the flag it came
        // with.
        if (active is null)
        {
            return;
        }

        if (active.Kind == NodeKind.Bool)
        {
            obj.SetActive(active.Bool);
        }
        else
        {
            Problem(new ContentWhere(active.File, active.Line, obj.Path, "active"), $"expected true or false, not {active.Describe()}");
        }
    }

    private bool TryReadLayer(ContentNode value, ContentWhere where, out int layer)
    {
        layer = 0;
        if (value.Kind == NodeKind.String)
        {
            if (Settings.LayerIndex(value.Text) is { } index)
            {
                layer = index;
                return true;
            }

            Problem(where, $"the layer \"{value.Text}\" is not in the project's layers ({string.Join(", ", Settings.Layers.Keys)})");
            return false;
        }

        // Whole numbers only: 5 is taken, 5.5 and 32 are refused. A number need not belong to a
        // layer the project names.
        if (value.Kind == NodeKind.Number && value.Number == Math.Floor(value.Number) && value.Number is >= 0 and <= 31)
        {
            layer = (int)value.Number;
            return true;
        }

        Problem(where, $"expected a layer name or a number from 0 to 31, not {value.Describe()}");
        return false;
    }

    private void AddComponents(ContentNode entry, GameObject obj)
    {
        var list = entry.Get("components");
        if (list is null)
        {
            return;
        }

        var where = entry.Where.WithObject(obj.Path).WithField("components");
        if (list.Kind != NodeKind.Array)
        {
            Problem(where, $"expected a list of components, not {list.Describe()}");
            return;
        }

        foreach (var node in list.Items)
        {
            var at = where.At(node.Line);
            var typeNode = node.Kind == NodeKind.Object ? node.Get("type") : null;
            if (typeNode is null || typeNode.Kind != NodeKind.String)
            {
                Problem(at, "a component is written { \"type\": \"ClassName\", field: value, ... }");
                continue;
            }

            if (!Library.Components.TryFind(typeNode.Text, out var type, out var error))
            {
                Problem(at, error);
                continue;
            }

            // Only the component is created now and its fields wait for pass two. The exceptions
            // listed below cost just this component; any other kind ends the build.
            Component component;
            try
            {
                component = obj.AddComponent(type);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.Reflection.TargetInvocationException)
            {
                Problem(at, $"{type.Name} cannot be created: {ex.Message}");
                continue;
            }

            // The repeat number is stored because the shared one will have moved on by the time
            // the fields are bound. "type" names the class here, so Bind must not take it for a
            // field.
            _pending.Add(new PendingFields(component, node, _values.RepeatNumber, SkipType: true));
        }
    }

    /// <summary>"fields": { "Type": { ... }, "Child/Path#Type": { ... } } on a placed template.</summary>
    private void QueueOverrides(ContentNode fields, GameObject placed)
    {
        var where = fields.Where.WithObject(placed.Path).WithField("fields");
        if (fields.Kind != NodeKind.Object)
        {
            Problem(where, $"expected {{ \"Type\" or \"path#Type\": {{ field: value }} }}, not {fields.Describe()}");
            return;
        }

        foreach (var field in fields.Fields)
        {
            var at = where.At(field.Line).WithField(field.Name);
            // Both forms become a path from the placed object: "Door" turns into ".#Door", and
            // "Wing/Door#Hinge" into "./Wing/Door#Hinge".
            var key = field.Name.Contains('#', StringComparison.Ordinal) ? field.Name : "#" + field.Name;
            if (!_values.TryResolve(key.StartsWith('#') ? "." + key : "./" + key, typeof(Component), placed, at, out var resolved))
            {
                continue;
            }

            if (field.Value.Kind != NodeKind.Object)
            {
                Problem(at, $"expected {{ field: value }}, not {field.Value.Describe()}");
                continue;
            }

            // Nothing but fields is expected in this table, so "type" is treated like any other
            // field name.
            _pending.Add(new PendingFields((Component)resolved!, field.Value, _values.RepeatNumber, SkipType: false));
        }
    }

    /// <summary>Creates an object of this build (the last one made at the top is a template's root).</summary>
    internal GameObject NewObject(string name, Transform? parent)
    {
        // Does not touch ObjectCount: CreateObject adds its own object, and an entry kind returns
        // the number it made.
        var obj = _scene.CreateObject(name, parent);
        if (parent is null)
        {
            _lastRoot = obj;
        }

        return obj;
    }

    /// <summary>A material named by an entry (a level shape's) must be a material asset.</summary>
    internal void CheckMaterial(string name, ContentWhere where) => CheckAssetName(typeof(Material), name, where);

    /// <summary>A text field marked as an asset's name must name an asset of the catalog of that type, when one is registered.</summary>
    private void CheckAssetName(Type assetType, string name, ContentWhere where)
    {
        // Passes when no catalog of the type is registered or the name is empty. It only reports,
        // so Bind still sets the field to the unknown name.
        var catalog = Library.Assets.ForAssetType(assetType);
        if (catalog is not null && name.Length > 0 && !catalog.TryGet(name, out _))
        {
            Problem(where, $"no {assetType.Name} asset is named \"{name}\" ({Listing.Some(catalog.Names.Order(StringComparer.Ordinal).ToList())})");
        }
    }

    /// <summary>Reports a problem; the build goes on so every problem is found.</summary>
    internal void Problem(ContentWhere where, string message) => _problems.Add(where, message);

    internal ContentValues Values => _values;

    internal Scene Scene => _scene;

    /// <summary>
    /// Reports each unknown key but stops nothing: the caller goes on with the keys it knows.
    /// </summary>
    internal void CheckKeys(ContentNode node, IReadOnlyCollection<string> known, string what, ContentWhere where)
    {
        foreach (var field in node.Fields)
        {
            if (!known.Contains(field.Name))
            {
                Problem(where.At(field.Line).WithField(field.Name), $"unknown key \"{field.Name}\" in {what} (known: {string.Join(", ", known)})");
            }
        }
    }

    /// <summary>
    /// Where the repeat as a whole is malformed, the iterator ends without a copy and the entry
    /// makes no object. A bad "first" or "columns" is reported and its default used.
    /// </summary>
    private IEnumerable<Repeat> Repeats(ContentNode node, ContentWhere where)
    {
        where = where.At(node.Line);
        if (node.Kind != NodeKind.Object)
        {
            Problem(where, "a repeat is written { \"count\": n, \"first\": 0, \"step\": [x, y, z], \"columns\": n, \"rowStep\": [x, y, z] } or { \"positions\": [[x, y, z], ...] }");
            yield break;
        }

        CheckKeys(node, ["count", "first", "step", "columns", "rowStep", "positions"], "a repeat", where);
        var first = 0;
        if (node.Get("first") is { } firstNode)
        {
            if (firstNode.Kind != NodeKind.Number || firstNode.Number != Math.Floor(firstNode.Number))
            {
                Problem(where.At(firstNode.Line), $"\"first\" is a whole number, not {firstNode.Describe()}");
            }
            else
            {
                first = (int)firstNode.Number;
            }
        }

        if (node.Get("positions") is { } positions)
        {
            // The two forms exclude each other, so a count beside positions is refused and neither
            // is used.
            if (positions.Kind != NodeKind.Array || node.Has("count"))
            {
                Problem(where, "\"positions\" is a list of [x, y, z], given instead of \"count\"");
                yield break;
            }

            for (var i = 0; i < positions.Items.Count; i++)
            {
                if (_values.TryReadVector3(positions.Items[i], where, out var at))
                {
                    // The number follows the index in the list, so an unreadable position leaves a
                    // gap: with "first" 1 and the second of three unreadable, the copies are
                    // numbered 1 and 3.
                    yield return new Repeat(first + i, at);
                }
            }

            yield break;
        }

        var countNode = node.Get("count");
        if (countNode is null || countNode.Kind != NodeKind.Number || countNode.Number != Math.Floor(countNode.Number) || countNode.Number is < 1 or > 100_000)
        {
            Problem(where, "a repeat needs a \"count\" from 1 to 100000 (or \"positions\")");
            yield break;
        }

        var step = Vector3.Zero;
        var rowStep = Vector3.Zero;
        // With no columns given there is a single row: the count is at most 100000, so k % columns
        // is k and k / columns is 0.
        var columns = int.MaxValue;
        if (node.Get("step") is { } stepNode)
        {
            _values.TryReadVector3(stepNode, where, out step);
        }

        if (node.Get("rowStep") is { } rowNode)
        {
            _values.TryReadVector3(rowNode, where, out rowStep);
        }

        if (node.Get("columns") is { } columnsNode)
        {
            if (columnsNode.Kind != NodeKind.Number || columnsNode.Number != Math.Floor(columnsNode.Number) || columnsNode.Number < 1)
            {
                Problem(where.At(columnsNode.Line), $"\"columns\" is a whole number above 0, not {columnsNode.Describe()}");
            }
            else
            {
                columns = (int)columnsNode.Number;
            }
        }

        var count = (int)countNode.Number;
        for (var k = 0; k < count; k++)
        {
            // With step [2, 0, 0], rowStep [0, 0, 3], 4 columns and "first" 1, k = 5 is column 1
            // of row 1: offset [2, 0, 3], number 6.
            yield return new Repeat(first + k, (step * (k % columns)) + (rowStep * (k / columns)));
        }
    }

    private static int CountObjects(GameObject root)
    {
        // The root counts too, so an object without children gives 1.
        var count = 1;
        foreach (var child in root.Transform.Children)
        {
            count += CountObjects(child.GameObject);
        }

        return count;
    }

    // ---- Pass two: fields -----------------------------------------------------------

    private void Bind(PendingFields pending)
    {
        var component = pending.Target;
        var type = component.GetType();
        var obj = component.GameObject;
        // Brings back the number that held when the component was created, so that its values are
        // read for the right copy.
        _values.RepeatNumber = pending.RepeatNumber;
        foreach (var field in pending.Fields.Fields)
        {
            if (pending.SkipType && field.Name == "type")
            {
                continue;
            }

            var where = new ContentWhere(pending.Fields.File, field.Line, obj.Path, $"{type.Name}.{field.Name}");
            // The written name is tried first; only if no member fits does "enabled" stand for the
            // component's Enabled property.
            var member = ComponentMembers.Find(type, field.Name)
                ?? (field.Name == "enabled" ? ComponentMembers.Find(type, nameof(Component.Enabled)) : null);
            if (member is null)
            {
                var known = ComponentMembers.Of(type).Select(m => m.Name).ToList();
                Problem(where, $"{type.Name} has no field \"{field.Name}\" ({Listing.Some(known, 20)})");
                continue;
            }

            // A value that cannot be read skips this field alone, and the component keeps what it
            // had there.
            if (!_values.TryRead(field.Value, member.Type, obj, where, out var value))
            {
                continue;
            }

            // Looks the attribute up by the member's own name, which can differ from the written
            // one, as with "enabled".
            if (value is string name && AssetNames.Of(type, member.Name) is { } assetType)
            {
                CheckAssetName(assetType, name, where);
            }

            try
            {
                // A setter may run code of the component and throw. That is reported as a refused
                // value, and the next field follows.
                member.Set(component, value);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Problem(where, $"the value is refused: {ex.Message}");
            }
        }

        _values.RepeatNumber = null;
    }

    // ---- References -----------------------------------------------------------------

    public bool TryFindObject(string path, GameObject owner, out GameObject found, out string error)
    {
        // A path starts in one of three places: at a template ("template:Crate/Lid"), at the owner
        // (".", "./Lid", "../Door"), or at a root object named by its first part. The remaining
        // parts are then walked one at a time.
        found = null!;
        error = "";
        const string TemplatePrefix = "template:";
        string[] parts;
        GameObject? current;
        if (path.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            var rest = path[TemplatePrefix.Length..];
            var slash = rest.IndexOf('/');
            var name = slash >= 0 ? rest[..slash] : rest;
            // Reporting is switched off because the failure goes back to the caller in the error
            // text.
            current = _system.GetTemplate(name, _problems, default, report: false);
            if (current is null)
            {
                error = _system.Library.TryGetTemplate(name, out _)
                    ? $"the template \"{name}\" cannot be built"
                    : $"no template is named \"{name}\" ({Listing.Some(_system.Library.TemplateNames.Order(StringComparer.Ordinal).ToList())})";
                return false;
            }

            // For "template:Crate/Lid" the one part left is "Lid"; for "template:Crate" none is
            // left, and the template's root itself is found.
            parts = slash >= 0 ? rest[(slash + 1)..].Split('/') : [];
        }
        else if (path == "." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal) || path == "..")
        {
            current = owner;
            parts = path.Split('/');
        }
        else
        {
            parts = path.Split('/');
            if (!TryFindRoot(parts[0], out current, out error))
            {
                return false;
            }

            // The first part has named the root, so only the rest is walked.
            parts = parts[1..];
        }

        foreach (var part in parts)
        {
            switch (part)
            {
                // Empty parts are passed over, so "A//B" and "A/B/" both find the same object as
                // "A/B".
                case "" or ".":
                    continue;
                case "..":
                    current = current.Transform.Parent?.GameObject;
                    if (current is null)
                    {
                        error = $"\"{path}\" climbs above the top of the scene";
                        return false;
                    }

                    continue;
            }

            // Goes through all the children, not just to the first match, so that a name held by
            // two siblings is refused rather than settled by their order. Names must match
            // exactly, case included.
            GameObject? next = null;
            var matches = 0;
            foreach (var child in current.Transform.Children)
            {
                if (child.GameObject.Name == part)
                {
                    next ??= child.GameObject;
                    matches++;
                }
            }

            if (matches != 1)
            {
                error = matches == 0
                    ? $"\"{path}\" finds nothing: \"{current.Path}\" has no child \"{part}\""
                    : $"\"{path}\" is ambiguous: \"{current.Path}\" has {matches} children named \"{part}\"";
                return false;
            }

            current = next!;
        }

        found = current;
        return true;
    }

    private bool TryFindRoot(string name, out GameObject root, out string error)
    {
        root = null!;
        error = "";
        if (_templateName is not null)
        {
            // The root is null during pass one, so a path by root name can succeed only while
            // fields are being bound.
            if (_templateRoot is not null && _templateRoot.Name == name)
            {
                root = _templateRoot;
                return true;
            }

            error = $"\"{name}\" is not in this template: inside a template, paths start at its root \"{_templateRoot?.Name}\" or at \".\"";
            return false;
        }

        if (_rootsByName is null)
        {
            _rootsByName = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
            // Takes every root the scene has at this moment, including any that this build did not
            // make.
            foreach (var obj in _scene.Roots)
            {
                if (!_rootsByName.TryGetValue(obj.Name, out var list))
                {
                    _rootsByName[obj.Name] = list = [];
                }

                list.Add(obj);
            }
        }

        if (!_rootsByName.TryGetValue(name, out var found))
        {
            error = $"no object of the scene is named \"{name}\"";
            return false;
        }

        // Roots may share a name as long as no path starts with it; the clash becomes a problem
        // only when looked up.
        if (found.Count > 1)
        {
            error = $"\"{name}\" is ambiguous: {found.Count} objects at the top of the scene have that name";
            return false;
        }

        root = found[0];
        return true;
    }

    /// <summary>An entry waiting to be created: under which parent, from which include chain, with which repeat number (and, for one copy of a repeat, which copy).</summary>
    private readonly record struct Work(ContentNode Entry, Transform? Parent, Chain Includes, int? Number, Repeat? Copy);

    /// <summary>
    /// SkipType is true for a component's own entry, where "type" is the class name, and false for
    /// a placement's overrides.
    /// </summary>
    private sealed record PendingFields(Component Target, ContentNode Fields, int? RepeatNumber, bool SkipType);

    /// <summary>One copy of a repeated entry: its number (for "{i}") and how far it is moved.</summary>
    internal sealed record Repeat(int Number, Vector3 Offset);

    /// <summary>The files being included, innermost first, to catch a file that includes itself.</summary>
    private sealed class Chain(string file, Chain? outer)
    {
        /// <summary>
        /// The outermost file has depth 1.
        /// </summary>
        public int Depth { get; } = (outer?.Depth ?? 0) + 1;

        public bool Contains(string path)
        {
            // Compares exact text, so paths must be in the form that IncludePath gives.
            for (var c = this; c is not null; c = c.Outer)
            {
                if (c.File == path)
                {
                    return true;
                }
            }

            return false;
        }

        public string Describe(string path)
        {
            // Collected from the innermost file outwards and then reversed: if a includes b and b
            // includes a again, the text is "a -> b -> a".
            var files = new List<string> { path };
            for (var c = this; c is not null; c = c.Outer)
            {
                files.Add(c.File);
            }

            files.Reverse();
            return string.Join(" -> ", files);
        }

        private string File { get; } = file;

        /// <summary>
        /// Links are not changed once made, so two includes side by side share the same outer
        /// chain. A file may therefore be included twice by one parent without counting as a cycle.
        /// </summary>
        private Chain? Outer { get; } = outer;
    }
}
