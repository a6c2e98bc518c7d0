using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>
/// A compact kind of scene entry that makes objects its own way (the level's geometry: an
/// entry with a "shape"): an entry carrying <see cref="Key"/> is handed to it instead of
/// being read as one object. The content library finds the kinds in the engine's assembly
/// as it finds catalogs, so the content knows none of them by name.
/// </summary>
internal interface ISceneEntryKind
{
    /// <summary>The field that marks an entry of this kind.</summary>
    string Key { get; }

    /// <summary>
    /// Creates the objects of one entry under <paramref name="parent"/> and returns how many it
    /// made; the object that takes the entry's "children", if any, goes in <see cref="ContentBuilder.EntryRoot"/>.
    /// </summary>
    int Create(ContentBuilder builder, ContentNode entry, Transform? parent, ContentBuilder.Repeat? repeat);
}
