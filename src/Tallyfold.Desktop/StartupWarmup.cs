using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Look;
using Tallyfold.Game.Services;

namespace Tallyfold.Desktop;

/// <summary>
/// While the main thread reads the command line and waits on the window and its graphics device, a worker
/// walks the code that the settings, the boot and the first frames run next: the libraries it loads and the
/// generic code that is compiled as it first runs, not precompiled. Everything here is thrown away (nothing
/// of the game's own state is touched); it only leaves those loaded and compiled.
/// </summary>
public static class StartupWarmup
{
    /// <summary>On a thread of its own, so that the thread pool starts up on it and not on the main thread.</summary>
    public static void Start()
    {
        new Thread(WalkQuietly) { IsBackground = true, Name = "Start-up walk" }.Start();
    }

    // What fails here fails again where the game really runs it, and is answered there.
    private static void WalkQuietly()
    {
        try { Run(); }
        catch (Exception) { }
    }

    private static void Run()
    {
        // The pool and its tasks, which the settings and the window's workers are queued on next.
        Task.Run(static () => { });
        // The framework's input lists, which the window's constructor makes next on the main thread.
        _ = new HashSet<Microsoft.Xna.Framework.Input.Keys>().Count + new List<Microsoft.Xna.Framework.Input.Keys>().Count
            + new List<Microsoft.Xna.Framework.Input.Touch.TouchLocation>().Count + new Queue<Microsoft.Xna.Framework.Input.Touch.GestureSample>().Count
            + new List<IntPtr>().Count;
        // The local time zone, which the log file's first line reads.
        _ = DateTime.Now;
        // The settings' sources and their binding, as the program's settings are read.
        var sources = new ConfigurationBuilder()
            .AddJsonStream(new MemoryStream("{\"Game\":{\"IsDebug\":false},\"Window\":{\"Width\":540}}"u8.ToArray()))
            .AddEnvironmentVariables(DesktopSettings.EnvironmentPrefix)
            .AddCommandLine(new[] { "--Window:Height=960" })
            .Build();
        _ = sources.GetValue("Window:Width", 0);
        _ = sources.GetValue("Game:IsDebug", false);
        sources.GetSection("Game").Bind(new BuildSettings());
        // The preferences' entries and their file form, as the replay recorder's snapshot writes it.
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("i", 1);
        prefs.SetFloat("f", 1f);
        prefs.SetString("t", "t");
        _ = prefs.HasKey("i");
        _ = prefs.Snapshot();
        // The palette, which the first screens read (its colours only; it registers nothing).
        RuntimeHelpers.RunClassConstructor(typeof(Theme).TypeHandle);
        // Regular expressions, which the cloud store and the maker's other games check names with (SQLite
        // itself is loaded at the store's first call, not here).
        _ = new Regex("^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant).IsMatch("warm_up");
        // The text faces' libraries.
        _ = typeof(FontStashSharp.FontSystem).TypeHandle;
        _ = typeof(StbTrueTypeSharp.StbTrueType).TypeHandle;
        // The record's digest and cipher, when the title loads it.
        _ = SHA256.HashData(new byte[1]);
        using var cipher = Aes.Create();
        WarmGenericInstances();
        WarmFrameworkUploads();
    }

    /// <summary>
    /// The framework's generic upload and draw code over the pixel and vertex types the game uses (the shape
    /// atlas's colours, the glyph pages' bytes, the batch's vertices) is not precompiled either, and the first
    /// upload and draw compiled it on the main thread. Compiled here without being run: none of it may touch
    /// the graphics device off its thread. Names the framework does not have are passed over.
    /// </summary>
    private static void WarmFrameworkUploads()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        _ = Marshal.SizeOf<byte>() + Marshal.SizeOf<Color>() + Marshal.SizeOf<VertexPositionColorTexture>();
        Rectangle? area = Rectangle.Empty;
        _ = area.HasValue;
        _ = area.GetValueOrDefault();
        // The framework's own calls of these are compiled, not inlined, in its code compiled as it runs.
        foreach (var method in typeof(Rectangle?).GetMethods(all))
            if (method.Name is "get_HasValue" or "GetValueOrDefault" or "get_Value") RuntimeHelpers.PrepareMethod(method.MethodHandle, new[] { typeof(Rectangle).TypeHandle });
        Color? tint = Color.White;
        _ = tint.Value;
        foreach (var pixel in new[] { typeof(Color), typeof(byte) })
        {
            foreach (var method in typeof(Texture2D).GetMethods(all))
                if (method.IsGenericMethodDefinition && (method.Name.Contains("SetData") || method.Name.Contains("Validat")))
                    Prepare(method.MakeGenericMethod(pixel));
            foreach (var nested in typeof(Texture2D).GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public))
            {
                if (!nested.IsGenericTypeDefinition || !nested.Name.StartsWith("SetData")) continue;
                var state = nested.MakeGenericType(pixel);
                // Its class constructor only makes the delegate the device's thread runs.
                RuntimeHelpers.RunClassConstructor(state.TypeHandle);
                foreach (var closure in nested.GetNestedTypes(BindingFlags.NonPublic))
                    if (closure.IsGenericTypeDefinition)
                        PrepareAll(closure.MakeGenericType(pixel), all);
            }
        }
        var sizes = typeof(Texture2D).Assembly.GetType(SizesType);
        if (sizes != null)
        {
            foreach (var method in sizes.GetMethods(all))
                if (method.IsGenericMethodDefinition && method.Name == SizeMethod)
                    Prepare(method.MakeGenericMethod(typeof(byte)));
            var sizeOf = sizes.GetNestedType(SizeOfType, BindingFlags.NonPublic | BindingFlags.Public);
            if (sizeOf != null)
            {
                // It measures the type once: nothing of the device's.
                RuntimeHelpers.RunClassConstructor(sizeOf.MakeGenericType(typeof(byte)).TypeHandle);
                PrepareAll(sizeOf.MakeGenericType(typeof(byte)), all);
            }
        }
        foreach (var method in typeof(GraphicsDevice).GetMethods(all))
            if (method.IsGenericMethodDefinition && method.Name == DrawMethod)
                Prepare(method.MakeGenericMethod(typeof(VertexPositionColorTexture)));
        var declarations = typeof(GraphicsDevice).Assembly.GetType(DeclarationsType);
        if (declarations != null)
        {
            var closed = declarations.MakeGenericType(typeof(VertexPositionColorTexture));
            foreach (var method in closed.GetMethods(all))
                if (method.Name == DeclarationGetter) RuntimeHelpers.PrepareMethod(method.MethodHandle, new[] { typeof(VertexPositionColorTexture).TypeHandle });
        }
    }

    // The framework's own names the walk reaches by reflection (a test fails when one is gone).
    private const string SizesType = "MonoGame.Framework.Utilities.ReflectionHelpers";
    private const string SizeMethod = "FastSizeOf";
    private const string SizeOfType = "SizeOf`1";
    private const string DrawMethod = "DrawUserIndexedPrimitives";
    private const string DeclarationsType = "Microsoft.Xna.Framework.Graphics.VertexDeclarationCache`1";
    private const string DeclarationGetter = "get_VertexDeclaration";

    /// <summary>The names the walk warms by reflection that this build of the framework lacks; empty when all are there.</summary>
    public static List<string> MissingFrameworkNames()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var missing = new List<string>();
        void Need(bool found, string name)
        {
            if (!found) missing.Add(name);
        }
        var sizes = typeof(Texture2D).Assembly.GetType(SizesType);
        Need(sizes != null, SizesType);
        Need(sizes?.GetMethods(all).Any(m => m.IsGenericMethodDefinition && m.Name == SizeMethod) == true, SizesType + "." + SizeMethod);
        Need(sizes?.GetNestedType(SizeOfType, BindingFlags.NonPublic | BindingFlags.Public) != null, SizesType + "+" + SizeOfType);
        Need(typeof(GraphicsDevice).GetMethods(all).Any(m => m.IsGenericMethodDefinition && m.Name == DrawMethod), "GraphicsDevice." + DrawMethod);
        var declarations = typeof(GraphicsDevice).Assembly.GetType(DeclarationsType);
        Need(declarations != null, DeclarationsType);
        Need(declarations?.MakeGenericType(typeof(VertexPositionColorTexture)).GetMethods(all).Any(m => m.Name == DeclarationGetter) == true,
            DeclarationsType + "." + DeclarationGetter);
        Need(typeof(Texture2D).GetMethods(all).Any(m => m.IsGenericMethodDefinition && m.Name.Contains("SetData")), "Texture2D generic SetData");
        Need(typeof(Texture2D).GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public).Any(t => t.IsGenericTypeDefinition && t.Name.StartsWith("SetData")),
            "Texture2D nested SetData state");
        return missing;
    }

    private static void Prepare(MethodInfo method)
    {
        if (!method.IsAbstract) RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    // The methods and constructors of a closed generic type, compiled, not run. Compiling may run the class
    // constructors of the types they touch; the framework's thread record has a precise one (run only by a
    // call), and the others touched here set a constant or make a delegate.
    private static void PrepareAll(Type closed, BindingFlags all)
    {
        var instantiation = Array.ConvertAll(closed.GetGenericArguments(), t => t.TypeHandle);
        foreach (var method in closed.GetMethods(all))
            if (!method.IsAbstract && !method.IsGenericMethodDefinition) RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        foreach (var ctor in closed.GetConstructors(all))
            if (!ctor.IsStatic) RuntimeHelpers.PrepareMethod(ctor.MethodHandle, instantiation);
    }

    /// <summary>
    /// Framework collections over the game's own structs and tuples are not precompiled (their code lives in
    /// the framework, out of the game's precompiled image): each was compiled on the main thread as the boot,
    /// the first step and the first draw first used it, ~0.1–0.2 ms each. Used here once, on throwaway objects.
    /// </summary>
    private static void WarmGenericInstances()
    {
        NodeRenderer.WarmUpCollections();
        var queue = new System.Collections.Concurrent.ConcurrentQueue<SdlButtonWatch.ButtonEvent>();
        queue.Enqueue(default);
        _ = queue.TryDequeue(out _);
        var actions = new List<NavAction> { NavAction.None };
        _ = actions.Count;
        _ = new List<ReplayInput>().Count;
        Fill(new List<(int, float)>(), i => (i, i));
        Fill(new List<(string, float)>(), i => ("", i));
        Fill(new List<(Node, double)>(), i => (null, i));
        var keyed = new List<(int, float, int, Node)>(6);
        Fill(keyed, i => (i & 1, -i, i, null));
        keyed.Sort(static (a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : a.Item2 != b.Item2 ? a.Item2.CompareTo(b.Item2) : a.Item3.CompareTo(b.Item3));
        var scenes = new Dictionary<int, (string, Action<Runtime>)> { [1] = ("", null) };
        _ = scenes.ContainsKey(1);
        _ = scenes[1];
        Color4? tint = Color4.White;
        _ = tint.Value;
        new ObservableValue<BlockPalette>(default).Value = (BlockPalette)1;
        var flag = new ObservableValue<bool>(false) { Value = true };
        _ = flag.Value;
        new ObservableValue<int>(0).Value = 1;
        var status = new TaskCompletionSource<CloudDependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        var next = status.Task.ContinueWith(static t => { _ = t.Result; });
        status.SetResult(default);
        next.Wait();
        // The replay's settings, as the recorder fills them: a dozen entries, which the tree's balancing runs through.
        var settings = new SortedDictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < 12; i++) settings["k" + i] = "v";
        foreach (var _ in settings) { }
    }

    /// <summary>A list over a type whose code is compiled as it first runs, used once: added to, read and cleared.</summary>
    internal static void Fill<T>(List<T> list, Func<int, T> item)
    {
        for (int i = 0; i < 6; i++) list.Add(item(i));
        _ = list[0];
        _ = list.Count;
        list.Clear();
    }
}
