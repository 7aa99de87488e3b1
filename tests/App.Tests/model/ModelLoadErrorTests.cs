/*
 * Drives a load into its different points of failure and checks the title and text shown to the
 * user, that nothing of the model stays behind, and that the loader can be used again. Arrange
 * turns a case name into a bad record, file or scene, and the theory loads the result and steps
 * frames until the error panel is up. The loads run across frames, so the outcome is read only
 * after scene.Run returns.
 */
using XR;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.CADLoad;
using XR.External;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class ModelLoadErrorTests
{
    /// <summary>
    /// ROOT holds A1, which places A, and A holds A2, which places A again. Each key resolves, so
    /// the nesting alone makes the read fail.
    /// </summary>
    private static ModelDocument Cyclic()
    {
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "A1");
        d.AddObject("A", "A2");
        d.AddInstance("A1", new InstanceRecord("A"));
        d.AddInstance("A2", new InstanceRecord("A"));
        return d;
    }

    /// <summary>Prepares the failing case in the scene and gives the record to load.</summary>
    private static CADFile Arrange(LoadScene scene, string failure)
    {
        switch (failure)
        {
            // This record is never added to the scene, so the load finds no file under its id.
            case "not cached": return new CADFile { Id = Guid.NewGuid(), Name = "Test Model", ModifiedDate = LoadScene.Date };
            // The leading 4 is one above the highest version the round-trip tests write.
            case "version 4": return scene.AddBytes(new byte[] { 4, 0, 0, 0, 0 });
            case "empty file": return scene.AddBytes(Array.Empty<byte>());
            case "cyclic": return scene.Add(Cyclic());
            case "cut details":
                var bytes = Bytes(ModelLoaderTests.Small());
                // Details come after the assembly in the file, so losing the last three bytes
                // leaves the assembly readable and breaks the details.
                return scene.AddBytes(bytes[..^3]);
            case "no geometry":
                var flat = ModelLoaderTests.Small();
                // Three equal corners make a triangle without area, so the file reads well but
                // gives nothing to build.
                flat.Models[0].Value.MeshObjects[0].Vertices = new[] { Vector3.One, Vector3.One, Vector3.One };
                return scene.Add(flat);
            // Small defines only "mat", so a mesh that asks for "ghost" fails during the build,
            // not during the read.
            case "undefined material": return scene.Add(ModelLoaderTests.Small(material: "ghost"));
            case "no cache":
                var file = scene.Add(ModelLoaderTests.Small());
                // The file is added before the cache is disposed, so it is the load that meets the
                // missing cache and not the set-up.
                scene.Cache.Dispose();
                return file;
            case "no builder":
                var model = scene.Add(ModelLoaderTests.Small());
                EngineObject.DestroyImmediate(scene.Builder);
                return model;
            case "front end":
                // Without quality levels the error arises outside the load manager's own handling,
                // which is why its title is the model's name and not "Model Load".
                QualityManager.Instance!._qualityLevels = Array.Empty<QualityLevel>();
                return scene.Add(ModelLoaderTests.Small());
            default: throw new ArgumentException(failure);
        }
    }

    /// <summary>
    /// The messages are compared as beginnings, so a varying tail, such as the byte position after
    /// the cut details, need not be spelled out.
    /// </summary>
    [Theory]
    [InlineData("not cached", "Model Load", "Test Model is not available at this time.\n\nPlease try again later.")]
    [InlineData("version 4", "Model Load", "Test Model uses an incompatible file format.")]
    [InlineData("empty file", "Model Load", "File Open Error: Unexpected end of file at byte 0")]
    [InlineData("cyclic", "Model Load", "Read Assembly Error: The instance structure places object 'A' inside itself")]
    [InlineData("cut details", "Model Load", "Read Details Error: Unexpected end of file")]
    [InlineData("no geometry", "Model Load", "Process Error: No geometry was found in the loaded data.")]
    [InlineData("undefined material", "Model Load", "Process Error: Failed to populate object PART:\n The material 'ghost' has no definition.\n ")]
    [InlineData("no cache", "Model Load", "Get Model Error: There is no device cache.")]
    [InlineData("no builder", "Model Load", "Set Details Error: The loader has no model builder.")]
    [InlineData("front end", "Test Model", "Failed to download file:\n")]
    public void A_failed_load_shows_its_error_text_and_leaves_no_model(string failure, string title, string message)
    {
        using var scene = new LoadScene();
        var log = scene.Steps.Log;
        var file = Arrange(scene, failure);
        var calls = scene.Load(file);
        scene.Run(() => scene.ErrorPanel.SceneObject.ActiveSelf);
        // Further frames give a late success, or an object created late, the chance to show up
        // before the checks.
        scene.Host.StepFrames(3);

        Assert.Equal(title, scene.ErrorTitle);
        Assert.StartsWith(message, scene.ErrorMessage);
        Assert.Empty(calls.Successes);
        Assert.False(scene.Progress.SceneObject.ActiveSelf);
        Assert.Equal(0, scene.Container.ChildCount);
        Assert.Empty(scene.ObjectsNamed("MESH_"));
        Assert.Empty(AssemblyDictionary.Instance!.Assemblies);
        Assert.Contains(log.At(LogLevel.Error), l => l.StartsWith("[ERROR PANEL] ErrorPanel given args: " + title + ", " + message));
        // Only errors reported by the load manager set its stage and error text, so the front-end
        // case is left out.
        if (title == "Model Load")
        {
            Assert.Equal(LoadManager.LoadStage.Error, scene.LoadManager.Stage);
            Assert.Equal(scene.ErrorMessage, scene.LoadManager.Error);
            Assert.Contains("Model load error, do some handling", log.At(LogLevel.Error));
        }

        // The caller's close action runs once, when the panel closes.
        Assert.Equal(0, calls.ErrorPanelClosed);
        scene.ErrorPanel.Close();
        // The second close must not run the caller's action again.
        scene.ErrorPanel.Close();
        Assert.Equal(1, calls.ErrorPanelClosed);
    }

    [Fact]
    public void A_load_after_a_failed_one_succeeds()
    {
        using var scene = new LoadScene();
        var failed = scene.Load(scene.AddBytes(new byte[] { 4 }));
        scene.Run(() => scene.ErrorPanel.SceneObject.ActiveSelf);
        var calls = scene.Load(scene.Add(ModelLoaderTests.Small()));
        scene.RunToEnd();
        Assert.Single(calls.Successes);
        Assert.Empty(failed.Successes);
        // The failed load had set this text; an empty one shows that the new load resets it.
        Assert.Equal("", scene.LoadManager.Error);
    }
}
