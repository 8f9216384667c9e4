using Tarvolt.Desktop;
using Tarvolt.Platform;

namespace Tarvolt.Tests.Desktop;

public sealed class UploadAheadTests
{
    /// <summary>
    /// A scene built in steps behind a loading page: what it will draw is handed up while it is built,
    /// hidden objects too (the garage waits hidden), each mesh and picture once however many share it;
    /// a picture still unpainted is taken once painted, never painted by the walk; the live scene is
    /// left alone.
    /// </summary>
    [Fact]
    public void What_a_scene_in_build_will_draw_is_uploaded_once_and_unpainted_pictures_wait()
    {
        using var host = new GameHost(new MemoryStore()) { echoLog = false };
        var body = MeshBuilder.Cube(1f);
        var floor = new Texture2D(4, 4) { name = "floor" };
        var icon = new Texture2D(4, 4, t => t.SetPixel(0, 0, Color.white)) { name = "icon" };
        var backdrop = new Texture2D(2, 2) { name = "backdrop" };
        host.scenes.RegisterSteps("Game", scene => Build(scene, body, floor, icon, backdrop));
        var meshes = new List<Mesh>();
        var textures = new List<string>();
        var ahead = new UploadAhead(meshes.Add, t => textures.Add(t.name));

        using (host.AsCurrent())
        {
            Assert.Null(host.scenes.sceneInBuild);
            var load = host.scenes.LoadSceneInSteps("Game");
            while (load.Advance())
                ahead.Step(host.scenes.sceneInBuild, budgetMs: 1000);
            ahead.Step(host.scenes.sceneInBuild, budgetMs: 1000);

            Assert.Equal([body], meshes);
            Assert.Equal(["backdrop", "floor"], textures.Order());
            Assert.False(icon.painted);

            icon.Paint();
            ahead.Step(host.scenes.sceneInBuild, budgetMs: 1000);
            Assert.Equal(["backdrop", "floor", "icon"], textures.Order());

            load.Activate();
        }
        host.Step(1f / 60f);
        Assert.Null(host.scenes.sceneInBuild);
        int before = meshes.Count + textures.Count;
        ahead.Step(host.scenes.sceneInBuild, budgetMs: 1000);
        Assert.Equal(before, meshes.Count + textures.Count);
    }

    static IEnumerable<float> Build(Scene scene, Mesh body, Texture2D floor, Texture2D icon, Texture2D backdrop)
    {
        var garage = new SceneObject("Garage", scene);
        garage.SetActive(false);
        var car = new SceneObject("Car", garage.transform);
        var mr = car.AddComponent<MeshRenderer>();
        mr.mesh = body;
        mr.sharedMaterial = new Material("paint", Color.white) { mainTexture = floor };
        yield return 0.4f;
        // A copy sharing its template's mesh and look.
        var copy = new SceneObject("Copy", scene).AddComponent<MeshRenderer>();
        copy.mesh = body;
        copy.sharedMaterial = mr.sharedMaterial;
        new SceneObject("Icon", scene).AddComponent<Image>().sprite = Sprite.From(icon);
        yield return 0.8f;
        new SceneObject("Backdrop", scene).AddComponent<RawImage>().texture = backdrop;
        yield return 1f;
    }
}
