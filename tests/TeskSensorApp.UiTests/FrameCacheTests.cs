using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>The host's texture bookkeeping (no window needed): pictures the scene stopped drawing give their textures back.</summary>
public sealed class FrameCacheTests
{
    [Fact]
    public void A_value_unused_for_more_than_the_kept_frames_is_released_once_and_a_used_one_stays_until_dispose()
    {
        var released = new List<string>();
        var cache = new FrameCache<object, string>(2, released.Add);
        object kept = new(), dropped = new();
        cache.Set(kept, "kept");
        cache.Set(dropped, "dropped");

        for (var frame = 0; frame < 3; frame++)
        {
            Assert.Empty(released);
            Assert.True(cache.TryGet(kept, out var value));
            Assert.Equal("kept", value);
            cache.EndFrame();
        }

        Assert.Equal(["dropped"], released);
        Assert.False(cache.TryGet(dropped, out _));
        cache.EndFrame();
        Assert.Equal(1, cache.Count);
        cache.Dispose();
        Assert.Equal(["dropped", "kept"], released);
    }
}
