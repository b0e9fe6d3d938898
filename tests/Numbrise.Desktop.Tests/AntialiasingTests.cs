namespace Numbrise.Desktop.Tests;

public class AntialiasingTests
{
    // GL_RENDERER strings as Mesa and the vendors' drivers report them.
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49, 6.1.0-18-amd64)", false)] // LLVM, on a GPU
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060 6GB/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void A_renderer_is_software_by_its_name(string renderer, bool software)
    {
        Assert.Equal(software, Antialiasing.IsSoftware(renderer));
    }

    [Theory]
    // Mesa told to rasterise on the CPU: no multisampling, whatever else is known.
    [InlineData("LIBGL_ALWAYS_SOFTWARE=1", "Mesa Intel(R) UHD Graphics 620", true, false)]
    [InlineData("GALLIUM_DRIVER=llvmpipe", null, true, false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=0", null, true, true)]
    // Otherwise the renderer the last run saw decides.
    [InlineData("", "llvmpipe (LLVM 15.0.6, 256 bits)", true, false)]
    [InlineData("", "Mesa Intel(R) UHD Graphics 620", false, true)]
    // A first run: a GPU device means the GPU does it.
    [InlineData("", null, true, true)]
    [InlineData("", null, false, false)]
    public void Multisampling_is_asked_for_only_where_a_gpu_draws(string env, string? remembered, bool gpuDevice, bool multisample)
    {
        var vars = env.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string> { [env.Split('=')[0]] = env.Split('=')[1] };
        Assert.Equal(multisample, Antialiasing.WantMultisampling(remembered, k => vars.GetValueOrDefault(k), gpuDevice));
    }

    [Fact]
    public void The_renderer_seen_is_remembered_for_the_next_start()
    {
        using var data = new TempFolder();
        Assert.Null(Antialiasing.Remembered(data.Path));
        Antialiasing.Remember(data.Path, "llvmpipe (LLVM 15.0.6, 256 bits)");
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.Remembered(data.Path));
        Assert.False(Antialiasing.WantMultisampling(Antialiasing.Remembered(data.Path), _ => null, gpuDevicePresent: true));
    }
}
