using Tallyfold.Desktop;

namespace Tallyfold.Tests.Desktop;

/// <summary>The start-up walk reaches into the framework by name and passes over what it does not find: a name gone must not go unseen.</summary>
public class StartupWarmupTests
{
    [Fact]
    public void Every_framework_name_the_start_up_walk_warms_is_there()
    {
        Assert.Empty(StartupWarmup.MissingFrameworkNames());
    }
}
