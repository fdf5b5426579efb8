/*
 * Checks number grouping and address escaping in Utility, and how VersionManager supplies and
 * parses versions. The tests share no state of their own; each sets the culture or the platform
 * first, when its result depends on one, and then compares with fixed text.
 */
using Tallyfold.Game.Data;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Data;

public class UtilityTests
{
    [Theory]
    [InlineData("en-US", 12345, "12,345")]
    [InlineData("en-US", -1234567, "-1,234,567")]
    [InlineData("en-US", 999, "999")]
    [InlineData("", 1000000, "1,000,000")]
    public void Numbers_get_the_group_separators_of_the_culture(string culture, int number, string shown)
    {
        // GetDecimalMarkNumber takes no culture argument, so the scope has to be in place before
        // the call.
        using var _ = new CultureScope(culture);
        Assert.Equal(shown, Utility.GetDecimalMarkNumber(number));
    }

    /// <summary>
    /// Characters beyond ASCII are escaped as their UTF-8 bytes, so é becomes %C3%A9, and null
    /// gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("Hi there", "Hi%20there")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("x@y.z?s=1&t=é", "x%40y.z%3Fs%3D1%26t%3D%C3%A9")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Addresses_are_escaped_with_spaces_as_percent_20(string text, string escaped)
    {
        Assert.Equal(escaped, Utility.EscapeURL(text));
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("IOS")]
    public void The_phones_version_is_1_1_2_code_14(string platform)
    {
        using var host = new HeadlessHost(boot: false);
        host.Platform.PlatformKind = platform;
        var versions = VersionManager.GetInstance();
        Assert.Same(versions, VersionManager.GetInstance());
        Assert.Equal(("1.1.2", 14), (versions.GetVersion(), versions.GetVersionCode()));
    }

    /// <summary>
    /// All four parts are needed, and the last must be a number of zero or more; otherwise there is
    /// no result.
    /// </summary>
    [Theory]
    [InlineData("1.2.0.15", "1.2.0", 15)]
    [InlineData("10.0.3.0", "10.0.3", 0)]
    [InlineData("1.2.0", null, 0)]
    [InlineData("1.2.0.x", null, 0)]
    [InlineData("1.2.0.-1", null, 0)]
    [InlineData(null, null, 0)]
    public void A_file_version_reads_as_the_version_and_its_build_number(string fileVersion, string version, int code)
    {
        var read = VersionManager.FromFileVersion(fileVersion);
        Assert.Equal((version, code), (read?.version, read?.versionCode ?? 0));
    }
}
