/*
 * Checks how the wish for antialiasing is decided from the setting, an environment override,
 * Mesa's software switches and the renderer name recorded on disk. Each row writes the recorded
 * name, if it has one, into a temporary folder of its own and passes the environment in as a
 * lookup.
 */
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

public class AntialiasingTests
{
    [Theory]
    // The setting decides unless the environment overrides it.
    [InlineData(MsaaMode.On, null, null, null, null, true)]
    [InlineData(MsaaMode.Off, null, null, null, "AMD Radeon RX 6600", false)]
    [InlineData(MsaaMode.Auto, "on", null, null, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(MsaaMode.On, "off", null, null, null, false)]
    // Auto: what the last window recorded, unless Mesa is told to rasterise in software.
    [InlineData(MsaaMode.Auto, null, null, null, "AMD Radeon RX 6600 (radeonsi, navi23)", true)]
    [InlineData(MsaaMode.Auto, null, null, null, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(MsaaMode.Auto, null, null, null, "Google SwiftShader", false)]
    [InlineData(MsaaMode.Auto, null, "1", null, "AMD Radeon RX 6600", false)]
    [InlineData(MsaaMode.Auto, null, "0", null, "AMD Radeon RX 6600", true)]
    [InlineData(MsaaMode.Auto, null, null, "softpipe", "AMD Radeon RX 6600", false)]
    // Nothing known yet: the cheap choice, until the first window has been seen.
    [InlineData(MsaaMode.Auto, null, null, null, null, false)]
    public void Wanted_FollowsSettingEnvironmentAndRecordedRenderer(MsaaMode mode, string? overrideValue, string? forceSoftware, string? gallium, string? recorded, bool expected)
    {
        // A fresh name for each row, so rows cannot read each other's recorded renderer.
        var dir = Path.Combine(Path.GetTempPath(), "rr-msaa-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With nothing recorded the folder is not even created, so those rows also cover a
            // missing folder.
            if (recorded is not null)
            {
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, Antialiasing.RendererFile), recorded + "\n");
            }

            var environment = new Dictionary<string, string?>
            {
                [Antialiasing.EnvironmentVariable] = overrideValue,
                ["LIBGL_ALWAYS_SOFTWARE"] = forceSoftware,
                ["GALLIUM_DRIVER"] = gallium,
            };
            // Unset variables and unknown names both come back as null, and the machine's real
            // environment is not consulted through this lookup.
            Assert.Equal(expected, Antialiasing.Wanted(mode, dir, name => environment.GetValueOrDefault(name)));
        }
        finally
        {
            // Deleting a folder that does not exist would throw, and rows without a recorded name
            // leave none.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
