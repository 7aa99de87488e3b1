/*
 * Checks how layer names map to numbers and bit masks. The names are static state shared with
 * other tests, so they are reset in a finally block even when an assertion fails.
 */
using Platform.Tests.Physics;
using Platform.Tests.Hosting;
using Brimvale.Platform;

namespace Platform.Tests.Rendering;

public class LayerMaskTests
{
    [Fact]
    public void Named_layers_give_masks_and_unknown_names_add_nothing()
    {
        try
        {
            LayerMask.SetLayerName(8, "CADModel");
            LayerMask.SetLayerName(12, "Outlinable");
            LayerMask.SetLayerName(31, "NodePhoto");
            Assert.Equal(8, LayerMask.NameToLayer("CADModel"));
            Assert.Equal("Outlinable", LayerMask.LayerToName(12));
            // This name is known without being set here.
            Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
            Assert.Equal(-1, LayerMask.NameToLayer("Nothing here"));
            int mask = LayerMask.GetMask("CADModel", "Outlinable", "NodePhoto", "Nothing here");
            Assert.Equal((1 << 8) | (1 << 12) | (1 << 31), mask);
            Assert.True(mask < 0); // layer 31 sets the sign bit
            Assert.True(LayerMask.Contains(mask, 31));
            Assert.False(LayerMask.Contains(mask, 9));
            // C# takes shift counts modulo 32, so 1 << 32 equals 1 and a bare bit test on -1 would
            // say yes. The range has to be checked first.
            Assert.False(LayerMask.Contains(-1, 32));
            Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Too far"));
        }
        finally { LayerMask.ResetNames(); }
        Assert.Equal(-1, LayerMask.NameToLayer("CADModel"));
    }
}
