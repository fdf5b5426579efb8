using System.Globalization;
using System.Text.Json;
using Tallyfold.Engine;

namespace Tallyfold.Desktop;

/// <summary>The window's last windowed size, kept in a small JSON file of its own (not in the game's preferences).</summary>
public sealed class WindowState
{
    public const int MinSide = 200;
    public const int MaxSide = 16384;

    public int Width { get; set; }
    public int Height { get; set; }

    public bool IsSane => Width >= MinSide && Height >= MinSide && Width <= MaxSide && Height <= MaxSide;

    /// <summary>The saved size, or null when there is none or it is unusable (logged).</summary>
    public static WindowState Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            // Read as a document, not by the serializer, whose first use costs the start ~10 ms.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("Width", out var w) && root.TryGetProperty("Height", out var h)
                && w.TryGetInt32(out int width) && h.TryGetInt32(out int height))
            {
                var s = new WindowState { Width = width, Height = height };
                if (s.IsSane) return s;
            }
            Debug.LogWarningFormat("[[WindowState]] {0} holds no usable size; using the default", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Debug.LogWarningFormat("[[WindowState]] {0} is not readable ({1}); using the default", path, e.Message);
        }
        return null;
    }

    public bool Save(string path)
    {
        if (!IsSane) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            // Two numbers: written by hand, since the serializer's first use costs the quit ~10 ms.
            File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture, $"{{\"Width\":{Width},\"Height\":{Height}}}"));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("[[WindowState]] window size not kept: {0}", e.Message);
            return false;
        }
    }
}
