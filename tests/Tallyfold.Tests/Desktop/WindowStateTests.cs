using Tallyfold.Desktop;

namespace Tallyfold.Tests.Desktop;

/// <summary>The window-state file, written by hand, reads back as the size it was given.</summary>
public class WindowStateTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(WindowState.MinSide, WindowState.MaxSide)]
    public void A_saved_size_loads_again(int width, int height)
    {
        var path = Path.Combine(Path.GetTempPath(), "tf-window-" + Guid.NewGuid().ToString("N"), "window.json");
        try
        {
            Assert.True(new WindowState { Width = width, Height = height }.Save(path));
            var loaded = WindowState.Load(path);
            Assert.NotNull(loaded);
            Assert.Equal((width, height), (loaded.Width, loaded.Height));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
