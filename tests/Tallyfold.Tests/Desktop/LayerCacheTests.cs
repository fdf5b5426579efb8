using Tallyfold.Desktop;

namespace Tallyfold.Tests.Desktop;

public class LayerCacheTests
{
    // Layer fingerprints run cumulatively, so a change in a layer changes its own and every one above it. "calm" is how
    // many bottom layers changed only in a small region; "before" the same of the last frame drawn whole.
    [Theory]
    // The first frame, or a frame whose bottom layer changed much: nothing is cached.
    [InlineData(0, 0UL, "", "1 2 3", 0, -1, CacheUse.None)]
    [InlineData(2, 2UL, "1 2 3", "7 8 9", 0, 2, CacheUse.None)]
    // Only the top layer moved (coins over a still board): the two under it go into the cache.
    [InlineData(0, 0UL, "1 2 3", "1 2 9", 2, -1, CacheUse.Build)]
    // The cache holds the bottom two as they are: copied, whatever changed above.
    [InlineData(2, 2UL, "1 2 3", "1 2 4", 2, 2, CacheUse.Copy)]
    // A hint's hand moved in the second layer under the coins: the cache holds the last frame's, so its region is drawn again into it.
    [InlineData(2, 2UL, "1 2 3", "1 5 6", 2, 2, CacheUse.Patch)]
    // The cache holds a frame older than the last one drawn: not patched, but built again once the same layers stay calm.
    [InlineData(2, 4UL, "1 2 3", "1 5 6", 2, 2, CacheUse.Build)]
    [InlineData(2, 4UL, "1 2 3", "1 5 6", 2, 1, CacheUse.None)]
    // The cache holds a different number of layers: built for the calm ones when they stood still.
    [InlineData(1, 1UL, "1 2 3", "1 2 6", 2, 1, CacheUse.Build)]
    // The calm layers are the whole frame: nothing would be left to draw over them.
    [InlineData(3, 3UL, "1 2 3", "1 2 3", 3, 3, CacheUse.None)]
    public void A_frame_copies_or_patches_the_cached_layers_only_while_they_match_and_caches_what_stayed_calm(
        int cachedLayers, ulong cachedFingerprint, string drawn, string now, int calm, int before, CacheUse use)
    {
        Assert.Equal(use, LayerCache.Plan(cachedLayers, cachedFingerprint, Fingerprints(drawn), Fingerprints(now), calm, before));
    }

    private static ulong[] Fingerprints(string s) =>
        s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ulong.Parse).ToArray();
}
