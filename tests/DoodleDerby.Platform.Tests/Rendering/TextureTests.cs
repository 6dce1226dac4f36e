/*
 * Pins down how pixels are stored in a Texture and how they are read back from render targets. The
 * texture tests write colours through SetPixel, Fill or SetPixels, then compare raw bytes and the
 * colours read back, since storage rounds to bytes and may drop alpha. The render state tests
 * paint a target whose colours encode their own coordinates, make it the active target or the
 * screen buffer, and check which pixels ReadPixels or RenderToTexture delivers. Each test builds
 * its own textures and scene, so nothing carries over between them.
 */
namespace DoodleDerby.Platform.Tests.Rendering;

public class TextureTests
{
    [Theory]
    [InlineData(TextureFormat.RGB24, new byte[] { 255, 0, 51 })]
    [InlineData(TextureFormat.RGBA32, new byte[] { 255, 0, 51, 128 })]
    [InlineData(TextureFormat.ARGB32, new byte[] { 128, 255, 0, 51 })]
    public void Pixels_round_trip_per_format_with_row_zero_at_the_bottom(TextureFormat format, byte[] firstPixelBytes)
    {
        var tex = new Texture(3, 2, format);
        // The channels become four different bytes (255, 0, 51 and 128, as 0.5 * 255 = 127.5
        // rounds up), so a swapped channel order shows.
        var lowerLeft = new Color(1f, 0f, 0.2f, 0.5f);
        tex.SetPixel(0, 0, lowerLeft);
        tex.SetPixel(2, 1, Color.Green);

        // Storage starts with the bottom-left pixel; the top-right is the last one.
        Assert.Equal(firstPixelBytes, tex.RawData[..tex.BytesPerPixel].ToArray());
        // Pixel (2, 1) has index 1 * 3 + 2 = 5, which is byte 20 at four bytes a pixel. Green is
        // the second byte of it, or the third where alpha comes first.
        int last = (1 * 3 + 2) * tex.BytesPerPixel;
        Assert.Equal(255, tex.RawData[last + (format == TextureFormat.ARGB32 ? 2 : 1)]);

        // RGB24 has no alpha byte and reads back opaque; the other formats return the stored 128 /
        // 255, not the 0.5 that was written.
        float alpha = format == TextureFormat.RGB24 ? 1f : 128f / 255f;
        Assert.Equal(new Color(1f, 0f, 0.2f, alpha), tex.GetPixel(0, 0));
        Assert.Equal(Color.Green, tex.GetPixel(2, 1));

        var all = tex.GetPixels();
        Assert.Equal(6, all.Length);
        Assert.Equal(tex.GetPixel(0, 0), all[0]);
        Assert.Equal(Color.Green, all[5]);

        var other = new Texture(3, 2, format);
        Assert.True(other.SetPixels(all));
        Assert.Equal(tex.RawData.ToArray(), other.RawData.ToArray());
    }

    [Theory]
    [InlineData(0.5f / 255f, 1)]      // exactly half a step rounds up
    [InlineData(127.5f / 255f, 128)]
    [InlineData(127.49f / 255f, 127)]
    [InlineData(-0.3f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(float.NaN, 0)]
    public void Channels_store_as_bytes_rounded_half_up_and_clamped(float value, int expected)
    {
        var tex = new Texture(1, 1, TextureFormat.RGBA32);
        tex.SetPixel(0, 0, new Color(value, value, value, value));
        // Byte 0 is red and byte 3 is alpha: both must follow the same rounding.
        Assert.Equal(expected, tex.RawData[0]);
        Assert.Equal(expected, tex.RawData[3]);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 4)]
    [InlineData(4, 0)]
    [InlineData(Texture.MaxSize + 1, 2)]
    public void An_invalid_size_is_logged_and_leaves_a_usable_stand_in(int width, int height)
    {
        var log = new Log();
        var tex = new Texture(width, height, TextureFormat.RGB24, log, "bad");
        Assert.False(tex.IsValid);
        Assert.Equal((1, 1), (tex.Width, tex.Height));
        Assert.Equal(1, log.ErrorCount);
        Assert.Contains("'bad'", log.Lines[0].Text);
        tex.SetPixel(0, 0, Color.Red);
        Assert.Equal(Color.Red, tex.GetPixel(5, -5)); // reads clamp to the edge
    }

    [Fact]
    public void Writes_outside_are_ignored_and_only_apply_bumps_the_version()
    {
        var tex = new Texture(2, 2);
        // Compared relative to its start, so the test does not depend on the number a new texture
        // begins with.
        int v = tex.Version;
        tex.SetPixel(2, 0, Color.Red);
        tex.SetPixel(-1, 1, Color.Red);
        tex.Fill(Color.Blue);
        Assert.Equal(v, tex.Version);
        Assert.All(tex.GetPixels(), c => Assert.Equal(Color.Blue, c));
        tex.Apply();
        Assert.Equal(v + 1, tex.Version);
        // Three colours cannot fill four pixels, so the whole call is refused.
        Assert.False(tex.SetPixels(new Color[3]));
    }

    [Fact]
    public void A_copy_is_independent_and_converts_format()
    {
        var tex = new Texture(2, 2, TextureFormat.RGBA32);
        tex.SetPixel(1, 0, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        var same = tex.Copy();
        var rgb = tex.Copy(TextureFormat.RGB24);
        // Changed only after both copies were made: a copy sharing storage with the source would
        // now read red.
        tex.SetPixel(1, 0, Color.Red);
        Assert.Equal(Color.FromBytes(51, 102, 153, 128), same.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(51, 102, 153), rgb.GetPixel(1, 0));
        same.SetPixel(0, 0, Color.Green);
        Assert.NotEqual(Color.Green, tex.GetPixel(0, 0));
    }

    [Fact]
    public void Bilinear_sampling_blends_between_pixel_centres()
    {
        var tex = new Texture(2, 1, TextureFormat.RGB24);
        tex.SetPixel(0, 0, Color.Black);
        tex.SetPixel(1, 0, Color.White);
        // With two pixels the centres lie at u = 0.25 and 0.75, so 0.5 is an even blend. At u = 1
        // the sample is past the last centre and must stay white, not wrap round to black.
        Assert.Equal(0f, tex.GetPixelBilinear(0.25f, 0.5f).R, 3);
        Assert.Equal(0.5f, tex.GetPixelBilinear(0.5f, 0.5f).R, 3);
        Assert.Equal(1f, tex.GetPixelBilinear(1f, 0.5f).R, 3);
    }
}

public class RenderStateTests
{
    /// <summary>
    /// A target where red is x * 10, green is y * 10 and blue is 7, so a colour tells where it came
    /// from: (30, 20, 7) is pixel (3, 2). The byte casts keep this readable for coordinates up to
    /// 25.
    /// </summary>
    private static RenderTarget Striped(int w, int h)
    {
        var rt = new RenderTarget(w, h, name: "rt");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                rt.Pixels.SetPixel(x, y, Color.FromBytes((byte)(x * 10), (byte)(y * 10), 7));
        rt.Pixels.Apply();
        return rt;
    }

    [Fact]
    public void ReadPixels_copies_from_the_active_target_into_the_texture()
    {
        var scene = TestScene.Create();
        var state = scene.RenderState();
        state.ActiveTarget = Striped(4, 3);
        var tex = new Texture(4, 3, TextureFormat.ARGB32);
        Assert.True(state.ReadPixels(tex, new PixelRect(0, 0, 4, 3)));
        Assert.Equal(Color.FromBytes(30, 20, 7), tex.GetPixel(3, 2));
        Assert.Equal(Color.FromBytes(0, 0, 7), tex.GetPixel(0, 0));
    }

    [Fact]
    public void ReadPixels_clips_a_rectangle_that_hangs_over_the_edges()
    {
        var scene = TestScene.Create();
        var state = scene.RenderState();
        state.ActiveTarget = Striped(4, 4);
        var tex = new Texture(2, 2, TextureFormat.RGB24);
        tex.Fill(Color.Red);
        // Of the 2x2 rectangle at (3, 3) only its first pixel lies inside the 4x4 target; it lands
        // at (0, 0) of the texture.
        Assert.True(state.ReadPixels(tex, new PixelRect(3, 3, 2, 2)));
        Assert.Equal(Color.FromBytes(30, 30, 7), tex.GetPixel(0, 0));
        Assert.Equal(Color.Red, tex.GetPixel(1, 1)); // beyond the target: untouched

        Assert.False(state.ReadPixels(tex, new PixelRect(10, 10, 2, 2)));
        Assert.True(scene.Log.Contains("misses"));
    }

    [Fact]
    public void Without_a_target_or_screen_buffer_nothing_is_read_and_a_line_is_logged()
    {
        var scene = TestScene.Create();
        var tex = new Texture(2, 2);
        Assert.False(scene.RenderState().ReadPixels(tex, new PixelRect(0, 0, 2, 2)));
        Assert.True(scene.Log.Contains("no active render target"));

        // The screen buffer stands in when no target is active, so the same call now succeeds.
        scene.RenderState().ScreenBuffer = Striped(2, 2);
        Assert.True(scene.RenderState().ReadPixels(tex, new PixelRect(0, 0, 2, 2)));
        Assert.Equal(Color.FromBytes(10, 10, 7), tex.GetPixel(1, 1));
    }

    [Fact]
    public void RenderToTexture_reads_what_the_callback_drew_and_restores_the_previous_target()
    {
        var scene = TestScene.Create();
        var state = scene.RenderState();
        var previous = new RenderTarget(1, 1);
        state.ActiveTarget = previous;
        var rt = new RenderTarget(3, 2);

        var tex = state.RenderToTexture(rt, target =>
        {
            Assert.Same(target, state.ActiveTarget);
            target.Pixels.Fill(Color.Blue);
        }, TextureFormat.ARGB32);
        Assert.Same(previous, state.ActiveTarget);
        Assert.Equal((3, 2, TextureFormat.ARGB32), (tex.Width, tex.Height, tex.Format));
        Assert.Equal(Color.Blue, tex.GetPixel(2, 1));
        Assert.True(tex.Version > 0);

        // The callback's exception reaches the caller, yet the previous target must be active
        // again, or later reads would come from the wrong one.
        Assert.Throws<InvalidOperationException>(() => state.RenderToTexture(rt, _ => throw new InvalidOperationException()));
        Assert.Same(previous, state.ActiveTarget);
    }
}
