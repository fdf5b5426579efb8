using System.Runtime;

namespace Tallyfold.Desktop;

/// <summary>
/// A build that is not precompiled (a plain build, which has no runtime identifier to precompile for) compiles
/// the start-up's code as it first runs, one method after another on the main thread. The runtime records which
/// methods those were in the build folder, and at the next launch compiles them on other cores ahead of their
/// first call. The downloads are precompiled and do not record.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
#if TALLYFOLD_JIT_PROFILE
        // A folder that cannot be written records nothing; the launch goes on as without it.
        ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
        ProfileOptimization.StartProfile(FileName);
#endif
    }
}
