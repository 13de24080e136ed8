using System.Numerics;
using Ludo.ColourVision;
using Xunit;

namespace Ludo.Tests.Art;

/// <summary>The colour maths of the colour-vision check.</summary>
public sealed class ColourVisionTests
{
    // Pairs from the CIEDE2000 test data of Sharma, Wu and Dalal (2005), with their published differences.
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(50.0, 2.5, 0.0, 50.0, 0.0, -2.5, 4.3065)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void Ciede2000_matches_the_published_test_data(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        var p = new Vector3((float)l1, (float)a1, (float)b1);
        var q = new Vector3((float)l2, (float)a2, (float)b2);
        Assert.Equal(expected, ColourMaths.Ciede2000(p, q), 3);
        Assert.Equal(expected, ColourMaths.Ciede2000(q, p), 3);
    }

    [Theory]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void The_simulations_keep_greys_and_merge_the_colours_each_kind_of_vision_confuses(Vision vision)
    {
        foreach (float g in new[] { 0f, 0.2f, 0.5f, 1f })
            Assert.True(Vector3.Distance(new Vector3(g), ColourMaths.Simulate(new Vector3(g), vision)) < 0.01f, $"grey {g} stays grey");
        // A red and a green that differ plainly for everyone else come close for protanopes and deuteranopes; a blue
        // and a green close for tritanopes.
        var (a, b) = vision == Vision.Tritanopia
            ? (new Vector3(0.2f, 0.55f, 0.9f), new Vector3(0.35f, 0.6f, 0.55f))
            : (new Vector3(0.7f, 0.45f, 0.3f), new Vector3(0.55f, 0.5f, 0.2f));
        double normal = ColourMaths.Ciede2000(ColourMaths.ToLab(a), ColourMaths.ToLab(b));
        double seen = ColourMaths.Ciede2000(ColourMaths.ToLab(ColourMaths.Simulate(a, vision)), ColourMaths.ToLab(ColourMaths.Simulate(b, vision)));
        Assert.True(seen < normal / 2, $"{vision}: {normal:0.0} apart normally, {seen:0.0} simulated");
    }
}
