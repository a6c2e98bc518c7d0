namespace Throk.Engine.Core;

/// <summary>
/// How many objects active in the hierarchy bear each name, kept up as objects turn active or
/// inactive and are renamed. A lookup of a name that no active object bears answers at once
/// instead of walking every scene: a hidden panel asked for after each frame, say.
/// </summary>
internal sealed class ActiveNames
{
    // A name's count stays at zero once it is there: panels come and go all night.
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public void Add(string name) => _counts[name] = _counts.GetValueOrDefault(name) + 1;

    public void Remove(string name) => _counts[name] = _counts.GetValueOrDefault(name) - 1;

    /// <summary>Whether an object active in the hierarchy may bear the name.</summary>
    public bool Any(string name) => _counts.GetValueOrDefault(name) > 0;
}
