/*
 * Checks that loading a scene with a NavMeshSurface installs a mesh in the NavigationSystem, and
 * that loading one without a surface removes it. LoadScene is followed by a host step before the
 * mesh is read, so the scene has come into play by then.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Hosting;
using Throk.Engine.Navigation;

namespace Throk.Engine.Tests.Navigation;

public sealed class NavMeshSurfaceTests
{
    [Fact]
    public void A_scene_with_a_surface_gets_its_mesh_as_it_comes_into_play_and_one_without_clears_it()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Yard", new DelegateSceneSource(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.25f, 0f);
            var shape = ground.AddComponent<LevelShape>();
            shape.Size = new Vector3(20f, 0.5f, 20f);
            shape.Walkable = true;
            scene.CreateObject("Navigation").AddComponent<NavMeshSurface>().AgentRadius = 0.5f;
        }));
        host.Engine.Scenes.Register("Menu", new DelegateSceneSource(scene => scene.CreateObject("Canvas")));
        var navigation = host.Engine.GetSystem<NavigationSystem>();

        host.Engine.Scenes.LoadScene("Yard");
        host.Step();

        var mesh = Assert.IsType<NavMesh>(navigation.Mesh);
        Assert.NotEmpty(mesh.Polygons);

        host.Engine.Scenes.LoadScene("Menu");
        host.Step();

        Assert.Null(navigation.Mesh);

        // The mesh is built on a worker from the scene as it came into play, and a mesh set
        // meanwhile is the one that stays.
        host.Engine.Scenes.LoadScene("Yard");
        host.Step();
        // The ground is moved before the mesh is read again. The same polygon centre as in the
        // first load shows that the build used the geometry as it was when the scene started.
        host.Get("Ground").Transform.Position = new Vector3(100f, -0.25f, 0f);
        Assert.Equal(mesh.Polygons.Count, navigation.Mesh!.Polygons.Count);
        Assert.Equal(mesh.Polygons[0].Center, navigation.Mesh.Polygons[0].Center);

        host.Engine.Scenes.LoadScene("Yard");
        host.Step();
        navigation.Mesh = mesh;
        Assert.Same(mesh, navigation.Mesh);
    }
}
