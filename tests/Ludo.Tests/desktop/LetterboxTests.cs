/*
 * Checks how a window of a given size is fitted with the canvas, by one scale and equal bars, and
 * that pointer positions survive the round trip through that fit.
 */
using System.Numerics;
using Ludo.Hosts.Desktop;

namespace Ludo.Tests.Desktop;

public sealed class LetterboxTests
{
    /// <summary>
    /// The rows imply an 800 by 500 canvas. At 1600 × 800 the ratios are 2 and 1.6; the smaller
    /// wins, the canvas is 1280 wide, and the 320 left over make two bars of 160. The last row
    /// leaves one pixel, so half-pixel bars.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1.6f, 0, 0)]
    [InlineData(1600, 800, 1.6f, 160, 0)]
    [InlineData(800, 800, 1f, 0, 150)]
    [InlineData(641, 400, 0.8f, 0.5f, 0)]
    public void The_canvas_is_scaled_uniformly_and_centred_between_bars(float w, float h, float scale, float barX, float barY)
    {
        var fit = Letterbox.Fit(w, h);

        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(new Vector2(barX, barY), fit.Offset);
        Assert.Equal(w - barX, fit.Canvas.Right, 3);
        Assert.Equal(h - barY, fit.Canvas.Bottom, 3);
    }

    [Fact]
    public void A_pointer_maps_back_to_the_canvas_point_drawn_under_it_also_on_the_supersampled_surface()
    {
        var fit = Letterbox.Fit(1000, 900);
        var point = new Vector2(123.5f, 456.25f);

        Assert.Equal(point.X, fit.ToCanvas(fit.ToSurface(point)).X, 3);
        Assert.Equal(point.Y, fit.ToCanvas(fit.ToSurface(point)).Y, 3);
        Assert.Equal(fit.ToSurface(point) * 2, fit.Times(2).ToSurface(point));
    }
}
