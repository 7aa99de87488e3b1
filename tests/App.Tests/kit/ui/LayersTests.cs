/*
 * Checks which layer numbers SingleLayer accepts, how its bit mask is formed, and how
 * LayersManager assigns its layers.
 */
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell;

public class LayersTests
{
    /// <summary>
    /// Set is tried on a layer holding 5: 0, 32 and -1 are refused and leave 5, so the mask stays 1
    /// &lt;&lt; 5 = 32.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(32, 5)]
    [InlineData(-1, 5)]
    [InlineData(1, 1)]
    [InlineData(31, 31)]
    public void A_layer_index_is_taken_only_from_1_to_31(int index, int expected)
    {
        var layer = new SingleLayer(5);
        layer.Set(index);
        Assert.Equal(expected, layer.LayerIndex);
        Assert.Equal(1 << expected, layer.Mask);
    }

    [Fact]
    public void The_mask_of_layer_31_is_the_sign_bit()
    {
        var layer = new SingleLayer(31);
        // Bit 31 is the sign bit of an int, so code must test a mask against zero, not for being
        // positive.
        Assert.Equal(int.MinValue, layer.Mask);
        Assert.True(layer.Mask < 0);
    }

    [Fact]
    public void The_layers_manager_names_distinct_layers_and_scene_geometry_covers_every_layer()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("L1").AddComponent<LayersManager>();
        var layers = new SceneObject("L2").AddComponent<LayersManager>();
        Assert.Same(layers, LayersManager.Instance);
        var indices = new[] { layers.CADModel, layers.GuideViewModel, layers.SurfacePlane, layers.ScreenSpaceMeshes, layers.NodePhotoCapture, layers.Measurements };
        Assert.Equal(indices.Length, indices.Distinct().Count());
        Assert.All(indices, i => Assert.InRange(i, 1, 31));
        // -1 has all 32 bits set.
        Assert.Equal(-1, layers.SceneGeometry);
        Assert.True(Helpers.ContainsLayer(layers.MeasureCompatibleLayers, layers.CADModel));
        Assert.NotNull(first);
    }
}
