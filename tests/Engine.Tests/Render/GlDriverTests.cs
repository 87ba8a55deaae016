/*
 * Checks two ways of spotting a software renderer: from the renderer name the driver reports, and
 * from the environment switches that ask Mesa for one. The second takes its variables through a
 * lookup delegate, so no test touches the real environment.
 */
using Xunit;

namespace Engine.Tests.Render;

public class GlDriverTests
{
    /// <summary>
    /// The Radeon row mentions LLVM and is still hardware, so "LLVM" alone must not decide; the
    /// zink row is software because llvmpipe sits beneath it.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 17.0.6, 256 bits) (MESA_LLVMPIPE))", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49, 6.1.0-18-amd64)", false)]
    [InlineData(null, false)]
    public void IsSoftware_NamesTheRenderersThatDrawOnTheProcessor(string? renderer, bool software) =>
        Assert.Equal(software, GlDriver.IsSoftware(renderer));
}

public class SoftwareRequestedTests
{
    [Theory]
    [InlineData("1", null, true)]
    [InlineData("true", null, true)]
    [InlineData(" Yes ", null, true)]
    [InlineData("0", null, false)]
    [InlineData("false", null, false)]
    [InlineData(null, "llvmpipe", true)]
    [InlineData(null, "softpipe", true)]
    [InlineData(null, "zink", false)]
    [InlineData("0", "iris", false)]
    [InlineData(null, null, false)]
    public void SoftwareRequested_ReadsMesasSwitches(string? always, string? gallium, bool software) =>
        Assert.Equal(software, GlDriver.SoftwareRequested(name => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => always,
            "GALLIUM_DRIVER" => gallium,
            _ => null,
        }));
}
