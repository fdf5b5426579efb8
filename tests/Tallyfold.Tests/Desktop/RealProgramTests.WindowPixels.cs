using System.Buffers.Binary;
using Tallyfold.Desktop;

namespace Tallyfold.Tests.Desktop;

/// <summary>The real window's first size and the pixels its screenshots have.</summary>
public partial class RealProgramTests
{
    [Theory]
    // A remembered window of 1.5 times the reference size: the shot has its pixels.
    [InlineData("{\"Width\":1125,\"Height\":2001}", "1400x2200x24", false, 1125, 2001)]
    // The same window with the reference size asked for: the 750 x 1334 that CI compares byte for byte.
    [InlineData("{\"Width\":1125,\"Height\":2001}", "1400x2200x24", true, 750, 1334)]
    // Nothing remembered on a 1280 x 1280 screen: the first window takes 85 % of its height.
    [InlineData(null, "1280x1280x24", false, 612, 1088)]
    public void The_final_screenshot_has_the_game_areas_own_pixels_unless_the_reference_size_is_asked_for(string remembered, string screen, bool reference, int width, int height)
    {
        if (!HasDisplay) return;
        var data = Path.Combine(_dir, "pixels");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), TitleStart);
        if (remembered != null) File.WriteAllText(Path.Combine(data, "window.json"), remembered);
        var shot = Path.Combine(data, "last.png");
        using var p = Start(data, window: true, frames: 90, screen: screen,
            more: reference ? new[] { "--screenshot", shot, "--Window:ReferenceSize=true" } : new[] { "--screenshot", shot });
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err}");

        // The PNG's header: width and height at bytes 16 and 20.
        var png = File.ReadAllBytes(shot);
        Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        // The window keeps the size it opened at for the next start.
        var kept = WindowState.Load(Path.Combine(data, "window.json"));
        var expected = remembered != null ? (1125, 2001) : WindowFit.FirstWindow(1280, 1280);
        Assert.Equal(expected, (kept.Width, kept.Height));
    }
}
