/*
 * Follows a grey from a glTF material to a pixel on the screen, to catch a missing or doubled
 * conversion between linear and sRGB on the way. WriteQuad writes a self-contained file; the
 * theory imports it, partitions it into memory and reads both the scene and its asset index from
 * the same bytes. DrawCentre then draws one frame in a real window and returns the green value of
 * the middle pixel, so the test is skipped where there is no display.
 */
using System.Text;
using Engine;
using Publisher;
using tlviewer;
using Viewer;

namespace Viewer.Tests.Render;

/// <summary>Colours of an imported glTF as the user sees them: published, read back and drawn by the model shader.</summary>
public class ImportedColourPixelTests
{
    /// <summary>A 2 × 2 quad facing the camera with uvs, its material's base colour factor and, optionally, a 1 × 1 texture.</summary>
    private static string WriteQuad(string dir, float factor, byte? texel)
    {
        // The buffer holds 48 bytes of positions, 48 of normals, 32 of uvs and 12 of indices, 140
        // in all. The lengths and offsets in the JSON below repeat these numbers and must change
        // with the data.
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        foreach (var f in new float[] { -1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0 }) w.Write(f);
        foreach (var f in new float[] { 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 1, 1, 0, 1 }) w.Write(f); // normals (+Z), uvs
        // The loop variable is a ushort so that Write picks the two-byte overload, matching
        // component type 5123.
        foreach (ushort i in new ushort[] { 0, 1, 2, 0, 2, 3 }) w.Write(i);
        w.Flush();
        string buffer = Convert.ToBase64String(bin.ToArray());
        // A culture with a decimal comma would write 0,498, which JSON reads as two array
        // elements.
        string f3 = factor.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Either branch also closes the pbrMetallicRoughness object, the material and the
        // materials array, which the template leaves open.
        string texture = texel is byte t
            ? $",\"baseColorTexture\":{{\"index\":0}} }} }}], \"textures\":[{{\"source\":0}}], \"images\":[{{\"uri\":\"data:image/png;base64,{Convert.ToBase64String(PngEncoder.EncodeRgb(1, 1, new[] { t, t, t }))}\"}}]"
            : " } }]";
        // With two dollar signs single braces are literal text and only double braces insert a
        // value.
        string json = $$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"Wall","mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2},"indices":3,"material":0}]}],
         "materials":[{"pbrMetallicRoughness":{"baseColorFactor":[{{f3}},{{f3}},{{f3}},1],"metallicFactor":0{{texture}},
         "buffers":[{"byteLength":140,"uri":"data:application/octet-stream;base64,{{buffer}}"}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":48},{"buffer":0,"byteOffset":48,"byteLength":48},
                        {"buffer":0,"byteOffset":96,"byteLength":32},{"buffer":0,"byteOffset":128,"byteLength":12}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3","min":[-1,-1,0],"max":[1,1,0]},
                      {"bufferView":1,"componentType":5126,"count":4,"type":"VEC3"},
                      {"bufferView":2,"componentType":5126,"count":4,"type":"VEC2"},
                      {"bufferView":3,"componentType":5123,"count":6,"type":"SCALAR"}]}
        """;
        string path = Path.Combine(dir, "quad.gltf");
        File.WriteAllText(path, json, new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// Under a white light head-on and no ambient light, a surface shows its stored colour unchanged; so a linear
    /// 0.498 grey must come out as its sRGB value 187, and an sRGB texture's texel as itself.
    /// </summary>
    [Theory]
    [InlineData(0.498f, null, 187)]
    [InlineData(1f, (byte)188, 188)]
    [InlineData(0.498f, (byte)255, 187)]
    [InlineData(0.0f, null, 0)]
    public void A_linear_glTF_colour_is_drawn_as_its_sRGB_value(float factor, byte? texel, int expected)
    {
        // Skipping comes before the temporary directory is made, so nothing is left to delete.
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        var dir = Directory.CreateTempSubdirectory("colour-px");
        try
        {
            var model = GltfImporter.Import(WriteQuad(dir.FullName, factor, texel));
            var sink = new MemoryBundleSink();
            ScenePartitioner.Partition(model, new PartitionOptions(), sink);
            var bytes = sink.Files[ScenePartitioner.SceneIndexPath];
            var scene = tlviewer.Bundle.Read(bytes, ScenePartitioner.SceneIndexPath).LoadPartitionedScene(ScenePartitioner.SceneIndexAssetName);
            // The index as the viewer reads a download of it (textures decoded on the way).
            var index = new Engine.Bundle(ScenePartitioner.SceneIndexPath, PartitionedBundleContents.Read(bytes, ScenePartitioner.SceneIndexPath));
            int g = -1;
            TestWindow.Run(160, 120, window => g = DrawCentre(window, scene, index, model.Meshes[0].Mesh));
            // For 0.498 the sRGB curve gives 1.055 × 0.498^(1/2.4) - 0.055 ≈ 0.734, times 255
            // about 187. A white texel multiplies by one and leaves that unchanged. Two steps
            // either way allow for rounding.
            Assert.InRange(g, expected - 2, expected + 2);
        }
        finally { dir.Delete(true); }
    }

    private static int DrawCentre(RaylibWindow window, PartitionedScene scene, Engine.Bundle index, SerializableMesh quad)
    {
        // The reset comes first, so that the camera, light and renderer set up below belong to
        // this window.
        Application.ResetForTests(window);
        SceneRenderer.Install();
        ShaderFactory.Initialize();
        var camGo = new SceneObject("cam") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Color.black;
        camGo.transform.position = new Vector3(0, 0, -2);
        var head = new SceneObject("headlight").AddComponent<Light>();
        // Passing false keeps the light's local pose, so it takes over the camera's position and
        // direction and shines head-on.
        head.transform.SetParent(camGo.transform, false);
        // The list is copied because disabling a light may change allLights during the loop.
        foreach (var l in Light.allLights.ToList()) if (l != head) l.enabled = false;
        // Any ambient light would add to the headlight and lift the pixel above its stored colour.
        RenderSettings.ambientLight = new Color(0, 0, 0, 1);

        var textures = scene.scene_texture_definitions.Select(t => t.MakeEngineTexture(index)).ToArray();
        var material = scene.scene_material_definitions[0].makeEngineMaterial(textures, false);
        var mesh = quad.EngineMesh(0);
        byte[]? px = null; int w = 0, h = 0;
        // The pixels are read from inside the frame, once the scene is drawn, and px stays null
        // until RunFrame raises this event.
        Application.AfterSceneDrawn += () => px = window.ReadPixelsRgba(out w, out h);
        var block = new MaterialPropertyBlock();
        block.SetFloatArray(ShaderFactory.visible_submeshes_property_id, new float[] { 1 });
        // The draw is submitted before RunFrame, which is what renders it.
        Graphics.DrawMesh(mesh, Engine.Matrix4x4.identity, material, 0, null, 0, block);
        Application.RunFrame();
        // Four bytes a pixel: at 160 × 120 the middle is (60 × 160 + 80) × 4 = 38720. The size
        // comes from the read itself, so a framebuffer of another size still works.
        int i = ((h / 2) * w + w / 2) * 4;
        // Equal channels show that no channel was converted differently, which lets green stand
        // for all three.
        Assert.True(px![i] == px[i + 1] && px[i + 1] == px[i + 2], $"grey expected: {px[i]} {px[i + 1]} {px[i + 2]}");
        return px[i + 1];
    }
}
