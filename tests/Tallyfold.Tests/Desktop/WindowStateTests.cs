/*
 * Checks that a window size written by WindowState.Save comes back from Load, and that Load
 * answers null, without throwing, for a file that holds no usable size. Both tests work on
 * uniquely named temporary paths and delete them in a finally block.
 */
using Tallyfold.Desktop;

namespace Tallyfold.Tests.Desktop;

/// <summary>The window-state file, written and read without the serializer: a size reads back as it was saved, a bad file as none.</summary>
public class WindowStateTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(WindowState.MinSide, WindowState.MaxSide)]
    public void A_saved_size_loads_again(int width, int height)
    {
        // The folder does not exist yet, so Save has to create it before it can write the file.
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

    /// <summary>
    /// Unknown members such as IsSane are passed over. A side of 100 is too small, a quoted number
    /// does not count as a number, and a missing side, an array, cut-off text or an empty file all
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("{\"Width\":540,\"Height\":960,\"IsSane\":true}", true)] // as the serializer wrote it
    [InlineData("{\"Width\":100,\"Height\":960}", false)]
    [InlineData("{\"Width\":\"540\",\"Height\":960}", false)]
    [InlineData("{\"Width\":540}", false)]
    [InlineData("[540, 960]", false)]
    [InlineData("{\"Width\":540,", false)]
    [InlineData("", false)]
    public void A_file_gives_its_size_only_when_it_holds_a_usable_one(string text, bool usable)
    {
        var path = Path.Combine(Path.GetTempPath(), "tf-window-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(path, text);
            var loaded = WindowState.Load(path);
            Assert.Equal(usable, loaded != null);
            if (usable) Assert.Equal((540, 960), (loaded.Width, loaded.Height));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
