namespace Throk.Engine.Animation;

/// <summary>A mistake in an animator file: which file, which line and place in it, and what is wrong.</summary>
public sealed class AnimationContentException : Exception
{
    public AnimationContentException(string file, string where, string problem, int line = 0)
        : base(Describe(file, line, where, problem))
    {
        File = file;
        Where = where;
        Problem = problem;
        Line = line;
    }

    public string File { get; }

    /// <summary>The place in the file as a path of names ("states.Open.clip", "clips.open.tracks[0]"), or "".</summary>
    public string Where { get; }

    public string Problem { get; }

    /// <summary>1-based; 0 when not known.</summary>
    public int Line { get; }

    private static string Describe(string file, int line, string where, string problem)
    {
        var place = line > 0 ? $"{file}:{line}" : file;
        return where.Length > 0 ? $"{place}: {where}: {problem}" : $"{place}: {problem}";
    }
}
