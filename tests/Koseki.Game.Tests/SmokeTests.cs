/*
 * Checks that a six-digit hex colour parses to full red.
 */
namespace Koseki.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void Colour_parses_hex() => Assert.Equal(1f, Koseki.Game.Platform.Rgba.FromHex("#ff0000")!.Value.R);
}
