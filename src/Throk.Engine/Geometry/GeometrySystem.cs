using Throk.Engine.Core;

namespace Throk.Engine.Geometry;

/// <summary>
/// The level's geometry in one running game: a version that moves whenever a level shape
/// comes or goes, so the systems that merge the shapes (drawing) know to merge them again
/// without asking each frame. The first shape to wake makes it.
/// </summary>
public sealed class GeometrySystem(EngineContext engine) : EngineSystem(engine, SystemOrder.Geometry)
{
    /// <summary>Moves on each shape enabled or disabled.</summary>
    public int Version { get; private set; }

    internal void Changed() => Version++;
}
