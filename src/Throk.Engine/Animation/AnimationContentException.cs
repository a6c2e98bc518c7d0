namespace Throk.Engine.Animation;

/// <summary>A mistake in an animator file: which file, which place in it, and what is wrong.</summary>
public sealed class AnimationContentException : Exception
{
    public AnimationContentException(string file, string where, string problem)
        : base(where.Length > 0 ? $"{file}: {where}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Where = where;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>The place in the file as a path of names ("states.Open.clip"), or "".</summary>
    public string Where { get; }

    public string Problem { get; }
}
