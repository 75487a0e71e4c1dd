using Gravelworks.Desktop;

namespace Gravelworks.Tests.Rendering;

public class FramePacerTests
{
    [Fact]
    public void Frames_start_on_a_fixed_schedule_a_long_one_is_made_up_and_a_hitch_starts_a_new_one()
    {
        var pacer = new FramePacer(10.0);
        // When each frame's work ended, and when the next frame may start.
        (double End, double Start)[] frames =
        [
            (3, 13),  // the first sets the schedule
            (16, 23), // on time: waits for its slot
            (35, 35), // 12 ms of work, 2 late: starts at once...
            (41, 43), // ...and the next waits only 2: two frames in 20 ms
            (80, 80), // a hitch, far behind: a new schedule from here, no rush of frames
            (83, 90),
        ];
        foreach (var (end, start) in frames) Assert.Equal(start, pacer.NextStart(end));
    }
}

public class SoftwareGlTests
{
    [Theory]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "1", false, true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "true", false, true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "0", false, false)]
    [InlineData("GALLIUM_DRIVER", "llvmpipe", false, true)]
    [InlineData("GALLIUM_DRIVER", "radeonsi", false, false)]
    [InlineData("GALLIUM_DRIVER", "radeonsi", true, true)]
    [InlineData("", "", true, true)]
    [InlineData("", "", false, false)]
    public void Software_drawing_is_expected_when_mesa_is_told_so_or_no_graphics_device_is_there(string variable, string value, bool noDevice, bool expected) =>
        Assert.Equal(expected, SoftwareGl.Expected(name => name == variable ? value : null, noDevice));
}
