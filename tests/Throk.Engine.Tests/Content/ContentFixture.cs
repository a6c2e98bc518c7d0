/*
 * Gives the content tests a throwaway folder and the component types their scenes refer to. The
 * constructor writes the files, adding default settings and materials where the test brings none.
 * After that a test either calls Problems to collect the faults of the check, or Load to run a
 * scene in a headless host. Probe, Marker and the small types beside them exist to be filled from
 * JSON; Dispose removes the folder.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Engine.Tests.Content;

/// <summary>A content folder in a temporary directory, written from a few files.</summary>
public sealed class ContentFixture : IDisposable
{
    private const string DefaultTags = """
        {
          "tags": ["Player", "Door"],
          "layers": { "Interactable": 8 },
        }
        """;

    /// <summary>
    /// Files are written in the order given, so a later entry with the same path replaces an
    /// earlier one.
    /// </summary>
    public ContentFixture(params (string Path, string Text)[] files)
    {
        // A fresh Guid keeps fixtures of tests that run at the same time apart.
        Root = Path.Combine(Path.GetTempPath(), "throk-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (!files.Any(f => f.Path == ProjectSettings.FileName))
        {
            Write(ProjectSettings.FileName, DefaultTags);
        }

        // Any file in the materials folder switches the default off, so a test that brings its own
        // must define each material it uses.
        if (!files.Any(f => f.Path.StartsWith(MaterialCatalog.Folder + "/", StringComparison.Ordinal)))
        {
            Write("materials/test.jsonc", """{ "materials": { "concrete": {}, "grass": {}, "brick": {} } }""");
        }

        foreach (var (path, text) in files)
        {
            Write(path, text);
        }
    }

    public string Root { get; }

    /// <summary>A scene file "scenes/test.jsonc" named "Test" with these objects.</summary>
    public static (string, string) Scene(string objects, string name = "Test", string file = "scenes/test.jsonc") =>
        (file, $$"""{ "scene": "{{name}}", "objects": {{objects}} }""");

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        // Paths such as "animators/ui/menu.jsonc" need folders that do not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Passing this assembly is what makes "Probe" and "Marker" known as component types.
    /// </summary>
    public ContentLibrary Open() => ContentLibrary.Open(Root, [typeof(ContentFixture).Assembly]);

    /// <summary>A headless game with this content installed and <paramref name="scene"/> loaded.</summary>
    public (HeadlessHost Host, ContentSystem Content) Load(string scene = "Test")
    {
        var host = new HeadlessHost();
        // The content must be installed before LoadScene, which finds the scene by its name in it.
        var content = ContentLibrary.Load(Root, [typeof(ContentFixture).Assembly]).Install(host.Engine);
        host.LoadScene(scene);
        return (host, content);
    }

    /// <summary>Every problem the content check finds, one line each.</summary>
    public List<string> Problems() => ContentCheck.Run(Open()).Select(p => p.ToString()).ToList();

    /// <summary>
    /// A file still in use leaves the folder behind instead of failing a finished test. Exceptions
    /// other than IOException still get out.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Distinct bits, so both together are 3.
/// </summary>
[Flags]
public enum Senses
{
    None = 0,
    Sight = 1,
    Hearing = 2,
}

/// <summary>A plain data entry of a list field.</summary>
public sealed class ProbeEntry
{
    public string key = "";
    public float weight;
    public GameObject? where;
}

public struct ProbePair
{
    public int a;
    public int b;
}

/// <summary>A component with a field of every kind content can bind.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Field names are the keys in the JSON, case included, and turn up in the expected messages,
    /// so renaming one breaks tests.
    /// </summary>
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool on;
    public string label = "";
    public Mood mood;
    public Senses senses;
    public Vector2 size2;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Curve? fade;
    public List<int> numbers = [];
    public string[] words = [];
    public int? maybe;
    public GameObject? target;
    public Transform? anchor;
    public Probe? other;
    /// <summary>
    /// Typed as the base class, so a reference has to say which component it means, as in
    /// "A#Probe"; for `other` the field type already tells.
    /// </summary>
    public Component? anyComponent;
    public GameObject? prefab;
    public List<GameObject> list = [];
    public CallList onPress = new();
    public ProbeEntry? entry;
    public ProbePair pair;
    public List<ProbeEntry> entries = [];
    public Dictionary<string, float> weights = [];
    public Picture? icon;
    public LayerMask hits;

    /// <summary>
    /// Poke adds up, so two calls with 2 and 3 leave 5, whereas Say keeps only the last text.
    /// </summary>
    public int Received { get; private set; }

    public string LastText { get; private set; } = "";

    public float Level { get; set; }

    /// <summary>
    /// The attribute offers the method to call lists such as onPress; a name without it is reported
    /// as no operation.
    /// </summary>
    [Operation]
    public void Poke(int amount) => Received += amount;

    [Operation]
    public void Say(string text) => LastText = text;
}

public sealed class Marker : Component
{
    public int number;
}
