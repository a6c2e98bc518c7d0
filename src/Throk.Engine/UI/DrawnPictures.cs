using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

/// <summary>
/// Pictures drawn by code while the game runs (the map's floors), by name, for images to show
/// like the content's pictures. They belong to this engine, so two games side by side never
/// see each other's; a name of the content's pictures is refused, so a drawing never hides one.
/// </summary>
public sealed class DrawnPictures(EngineContext engine) : EngineSystem(engine)
{
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);

    /// <summary>Adds a picture, or replaces the one drawn before under its name.</summary>
    public void Put(Picture picture)
    {
        var catalog = Engine.FindSystem<ContentSystem>()?.Library.Assets.Find<PictureCatalog>();
        if (catalog is not null && catalog.TryGet(picture.Name, out _))
        {
            throw new ArgumentException($"The picture \"{picture.Name}\" comes from the content's files; a drawn picture needs a name of its own", nameof(picture));
        }

        _pictures[picture.Name] = picture;
    }

    public bool TryGet(string name, out Picture picture) => _pictures.TryGetValue(name, out picture!);
}
