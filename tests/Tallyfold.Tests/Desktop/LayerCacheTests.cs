using Tallyfold.Desktop;

namespace Tallyfold.Tests.Desktop;

public class LayerCacheTests
{
    // Layer fingerprints run cumulatively, so a change in a layer changes its own and every one above it.
    [Theory]
    // The first frame: nothing to compare with, everything drawn.
    [InlineData(0, 0UL, "", "1 2 3", 0, 0)]
    // Only the top layer moved (a hand over a still board): the two under it go into the cache.
    [InlineData(0, 0UL, "1 2 3", "1 2 9", 0, 2)]
    // The middle layer moved: only the bottom one is cached.
    [InlineData(0, 0UL, "1 2 3", "1 8 9", 0, 1)]
    // The bottom layer moved: nothing stood still.
    [InlineData(0, 0UL, "1 2 3", "7 8 9", 0, 0)]
    // A frame drawn again unchanged (a screenshot, a resize) with no cache: drawn whole, nothing cached.
    [InlineData(0, 0UL, "1 2 3", "1 2 3", 0, 0)]
    // The cache holds the bottom two and they still match: copied, whatever changed above.
    [InlineData(2, 2UL, "1 2 3", "1 2 4", 2, 0)]
    [InlineData(2, 2UL, "1 2 3", "1 2 3", 2, 0)]
    // A layer under the cached ones changed: the stale cache is not used, and what stood still is cached anew.
    [InlineData(2, 2UL, "1 2 3", "1 5 6", 0, 1)]
    // A pop-up's layer opened on top of the still frame: all the old layers go into the cache.
    [InlineData(0, 0UL, "1 2", "1 2 3", 0, 2)]
    // The cached layers became the whole frame (the top layer closed): drawn whole, since nothing is left to draw over them.
    [InlineData(2, 2UL, "1 2 3", "1 2", 0, 0)]
    // A cache as tall as the frame is never reused, even on a match.
    [InlineData(3, 3UL, "1 2 3", "1 2 3", 0, 0)]
    public void A_frame_copies_the_cached_layers_only_while_they_match_and_caches_what_stood_still_under_a_change(
        int cachedLayers, ulong cachedFingerprint, string drawn, string now, int reuse, int build)
    {
        Assert.Equal((reuse, build), LayerCache.Plan(cachedLayers, cachedFingerprint, Fingerprints(drawn), Fingerprints(now)));
    }

    private static ulong[] Fingerprints(string s) =>
        s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ulong.Parse).ToArray();
}
