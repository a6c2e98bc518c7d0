using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>
/// A check across the whole content that no one component can make on its own (a table in
/// one template that must name objects of every scene): the content check shows it every
/// object it builds, of every template and every scene, with where its entry is written,
/// and then asks for what it found.
/// </summary>
public interface IContentRule
{
    /// <summary>One built object; <paramref name="where"/> is its entry (or that of the nearest entry above it, for the inside of a placed template).</summary>
    void Visit(GameObject obj, ContentWhere where);

    /// <summary>Called once every object has been visited.</summary>
    IEnumerable<ContentProblem> Problems();
}
