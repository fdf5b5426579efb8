namespace Tallyfold.IconMaker;

/// <summary>
/// Writes the app icon into assets/icons: PNGs in the Linux icon theme's sizes (the 256 one is also the
/// window icon), tallyfold.ico for the Windows executable and tallyfold.icns for the macOS bundle.
///
///   dotnet run --project tools/Tallyfold.IconMaker [-- ROOT]
/// </summary>
public static class Program
{
    public static readonly int[] PngSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    public static readonly int[] IcnsSizes = { 16, 32, 64, 128, 256, 512, 1024 };

    public const string FontFile = "assets/fonts/NotoSansCJKjp-Bold.otf";
    public const string OutputFolder = "assets/icons";

    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : FindRoot(AppContext.BaseDirectory) ?? Directory.GetCurrentDirectory();
        var painter = new IconPainter(new GlyphRasterizer(Path.Combine(root, FontFile)));
        var output = Path.Combine(root, OutputFolder);
        Directory.CreateDirectory(output);

        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = IconFiles.Png(size, size, painter.Paint(size));

        foreach (var size in PngSizes) Write(output, PngName(size), Png(size));
        Write(output, "tallyfold.ico", IconFiles.Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        Write(output, "tallyfold.icns", IconFiles.Icns(IcnsSizes.Select(s => (s, Png(s))).ToList()));
        return 0;
    }

    public static string PngName(int size) => $"tallyfold-{size}.png";

    private static void Write(string folder, string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        Console.WriteLine($"{Path.Combine(OutputFolder, name)}  {bytes.Length} bytes");
    }

    /// <summary>The checkout's root: the first folder upwards that holds Tallyfold.sln.</summary>
    private static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tallyfold.sln"))) return dir.FullName;
        return null;
    }
}
