/*
 * Checks that SoftwareRendering.Likely judges by the driver variables alone: each case answers one
 * variable name, gives null for any other, and passes no display.
 */
using Engine.Desktop;

namespace Engine.Desktop.Tests.Rendering;

public class SoftwareRenderingTests
{
    [Theory]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "1", true)]
    [InlineData("GALLIUM_DRIVER", "llvmpipe", true)]
    [InlineData("GALLIUM_DRIVER", "iris", false)]
    [InlineData("SOMETHING_ELSE", "1", false)]
    public void TheDriverVariablesDecide(string name, string value, bool expected)
    {
        // No display number, so only the variables can say software.
        Assert.Equal(expected, SoftwareRendering.Likely(n => n == name ? value : null, display: null));
    }
}
