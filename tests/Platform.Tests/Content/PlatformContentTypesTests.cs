/*
 * Checks that scenes in a package can set up the platform's own renderers, materials, lights and
 * colliders. Scene and Package, imported from SceneText, wrap the JSON fragments into a package;
 * one test loads it on the stage and the other only runs CheckScene.
 */
using System.Numerics;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;
using TeloVarin.TestKit;
using static TeloVarin.Platform.Tests.Content.SceneText;

namespace TeloVarin.Platform.Tests.Content;

public sealed class PlatformContentTypesTests : IDisposable
{
    private readonly TestStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The test registry contributes the picture reader that MainTexture needs, and
    /// AddPlatformTypes adds the component types named in the scenes.
    /// </summary>
    private static ContentTypeRegistry Registry() => ContentTestRegistry.Create().AddPlatformTypes();

    [Fact]
    public void Geometry_of_primitives_materials_lights_and_colliders_loads_from_content()
    {
        // The Sun's rotation is 45 degrees about X, since 0.3826834 and 0.9238795 are the sine and
        // cosine of 22.5 degrees.
        var package = ContentPackage.FromBytes("hall_N", Package(Scene(
            """
            {"id":1,"name":"Floor","tag":"木地板","components":[
              {"type":"MeshRenderer","fields":{"Mesh":"Plane","Material":{"Color":[0.5,0.5,0.5],"Lit":true,"MainTexture":{"asset":"textures/map.png"},"TextureScale":[4,4]}}},
              {"type":"BoxCollider","fields":{"Size":[10,0.1,10],"Center":[0,-0.05,0]}}]},
            {"id":2,"name":"Gate","components":[{"type":"SphereCollider","fields":{"Radius":2,"IsTrigger":true}}]},
            {"id":3,"name":"Sun","rotation":[0.3826834,0,0,0.9238795],"components":[{"type":"Light","fields":{"Color":"#FFF0E0","Intensity":0.8}}]}
            """)).Build());

        var load = package.LoadSceneAsync("scenes/hall.json", Registry(), checkOnWorker: false);
        _stage.StepUntil(() => load.IsDone);

        Assert.True(load.Succeeded, load.Error?.ToString());
        // Root objects keep the order of the JSON list: Floor, Gate, Sun.
        var floor = load.Scene!.RootObjects[0];
        var renderer = floor.GetComponent<MeshRenderer>()!;
        // The name must resolve to the shared primitive mesh itself, not to an equal copy.
        Assert.Same(Primitives.Get(PrimitiveKind.Plane), renderer.Mesh);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), renderer.Material!.Color);
        Assert.True(renderer.Material.Lit);
        Assert.Equal(new Vector2(4, 4), renderer.Material.TextureScale);
        Assert.Equal(1, renderer.Material.MainTexture!.Width);
        Assert.Equal(new Vector3(10, 0.1f, 10), floor.GetComponent<BoxCollider>()!.Size);
        Assert.True(load.Scene.RootObjects[1].GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Equal(0.8f, load.Scene.RootObjects[2].GetComponent<Light>()!.Intensity);
    }

    [Fact]
    public void A_mesh_is_only_ever_a_named_primitive()
    {
        // .NET enum parsing accepts digits in a text, so "0" would pass as a value if the name
        // were simply parsed. The check must insist on a listed name.
        var package = ContentPackage.FromBytes("hall_N", Package(Scene(
            """{"id":1,"name":"A","components":[{"type":"MeshRenderer","fields":{"Mesh":"0"}}]}""")).Build());

        var error = Assert.Throws<ContentException>(() => package.CheckScene("scenes/hall.json", Registry()));

        Assert.Contains("Mesh: expects a primitive mesh: Box, Sphere", error.Message);
    }
}
