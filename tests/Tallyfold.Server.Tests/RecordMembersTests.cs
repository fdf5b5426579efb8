/*
 * Compares a new Userdata's keys with UserDocument.MemberNames, both sorted ordinally, so a member
 * added to one side alone fails.
 */
using Tallyfold.Game.Data;
using Tallyfold.Server.Api;

namespace Tallyfold.Server.Tests;

public class RecordMembersTests
{
    [Fact]
    public void The_server_accepts_exactly_the_members_the_game_writes()
    {
        var written = new Userdata().ToDictionary().Keys.OrderBy(k => k, StringComparer.Ordinal);
        Assert.Equal(written, UserDocument.MemberNames.OrderBy(k => k, StringComparer.Ordinal));
    }
}
