namespace Throk.Engine.Content;

/// <summary>Where a value sits in the content: the file, its line, the object path and the field.</summary>
public readonly record struct ContentWhere(string File, int Line, string ObjectPath = "", string Field = "")
{
    public ContentWhere At(int line) => this with { Line = line };

    public ContentWhere WithField(string field) => this with { Field = field };

    public ContentWhere WithObject(string path) => this with { ObjectPath = path };

    public override string ToString()
    {
        var parts = new List<string>(3);
        if (File.Length > 0)
        {
            parts.Add(Line > 0 ? $"{File}:{Line}" : File);
        }

        if (ObjectPath.Length > 0)
        {
            parts.Add($"\"{ObjectPath}\"");
        }

        if (Field.Length > 0)
        {
            parts.Add(Field);
        }

        return string.Join(": ", parts);
    }
}

/// <summary>One thing wrong with the content, with the place it was found.</summary>
public sealed record ContentProblem(ContentWhere Where, string Message)
{
    public override string ToString()
    {
        var where = Where.ToString();
        return where.Length > 0 ? $"{where}: {Message}" : Message;
    }
}

/// <summary>The problems found so far; loading goes on after each one so a check reports them all.</summary>
public sealed class ContentProblems
{
    private readonly List<ContentProblem> _all = [];

    public IReadOnlyList<ContentProblem> All => _all;

    public int Count => _all.Count;

    public void Add(ContentWhere where, string message) => _all.Add(new ContentProblem(where, message));

    public void AddRange(IEnumerable<ContentProblem> problems) => _all.AddRange(problems);

    /// <summary>Throws one exception listing every problem since <paramref name="from"/>, if there are any.</summary>
    public void ThrowIfAny(string what, int from = 0)
    {
        if (_all.Count > from)
        {
            throw new ContentException(what, _all.Skip(from).ToList());
        }
    }
}

/// <summary>Content that cannot be used as it is: every problem found, one per line.</summary>
public sealed class ContentException(string what, IReadOnlyList<ContentProblem> problems)
    : Exception($"{what}: {problems.Count} problem(s) in the content{Environment.NewLine}{string.Join(Environment.NewLine, problems)}")
{
    public IReadOnlyList<ContentProblem> Problems { get; } = problems;
}
