/*
 * Tests short-lived texts in world space: FloatingText handles text, fading and lifetime, while
 * Floating handles movement. Setup builds a host with an inactive template carrying both
 * components, and the tests instantiate copies and advance the host by frames or seconds. Spawn
 * spends one extra frame on the copy's start, so the times counted after it begin at zero. Tests
 * that call Instantiate directly count from the first frame instead.
 */
using System.Numerics;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;

namespace Koseki.Game.Tests.Engine;

public class FloatingTextTests
{
    private static (HeadlessHost Host, Element Template) Setup(float lifeTime, bool fade, Vector3 direction = default, Vector3 mult = default)
    {
        Element template = null!;
        var host = TestScene.Host(s =>
        {
            var templates = s.Add(new Element("templates"));
            // The inactive parent keeps the template itself from ageing or moving, while copies
            // made from it run in the scene.
            templates.SetActive(false);
            template = templates.Child("dig");
            template.WorldSpace = true;
            template.Size = new Vector2(200, 60);
            template.AddComponent(new Label("", 40));
            // The text colour has an alpha of 0.2, so a label that took it over would differ from
            // the expected fade values.
            template.AddComponent(new FloatingText { LifeTime = lifeTime, FadeEnd = fade, TextColor = new Rgba(1, 0.5f, 0, 0.2f) });
            template.AddComponent(new Floating { PositionDirection = direction, PositionMult = mult });
        });
        return (host, template);
    }

    private static Element Spawn(HeadlessHost host, Element template, string text = "+12")
    {
        var copy = host.Game.Instantiate(template);
        copy.GetComponent<FloatingText>()!.SetText(text);
        host.Step();                      // its start step
        return copy;
    }

    /// <summary>
    /// At 60 frames a second, 15 frames are 0.25 s and leave 0.75, and 54 frames are 0.9 s and
    /// leave 0.1.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(15, 0.75f)]
    [InlineData(30, 0.5f)]
    [InlineData(54, 0.1f)]
    public void With_lifetime_1_and_fade_the_alpha_is_one_minus_elapsed(int frames, float alpha)
    {
        var (host, template) = Setup(1f, true);
        using var _ = host;
        var copy = Spawn(host, template);
        host.Step(frames);
        var label = copy.GetComponent<Label>()!;
        Assert.Equal(alpha, copy.GetComponent<FloatingText>()!.alpha, 3);
        // The label's own alpha is placed in the expected colour, so this line compares red, green
        // and blue; the next one checks the alpha.
        Assert.Equal(new Rgba(1, 0.5f, 0, label.Color.A), label.Color);   // its own alpha is not used
        Assert.Equal(alpha, label.Color.A, 3);
        Assert.Equal("+12", label.text);
    }

    [Fact]
    public void With_lifetime_5_it_stays_opaque_4_seconds_then_fades_and_is_destroyed_at_5()
    {
        var (host, template) = Setup(5f, true);
        using var _ = host;
        var copy = Spawn(host, template);
        var ft = copy.GetComponent<FloatingText>()!;
        host.StepSeconds(3.9f);
        Assert.Equal(1f, ft.alpha);
        // Brings the age to 4.5 s, halfway through the last second, hence 0.5.
        host.StepSeconds(0.6f);
        Assert.Equal(0.5f, ft.alpha, 2);
        // Another 29 frames reach about 4.98 s, one frame short of the end, and the thirtieth
        // completes 5 s.
        host.Step(29);
        Assert.False(copy.IsDestroyed);
        host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0f, ft.alpha, 3);
    }

    [Fact]
    public void Without_fade_the_alpha_stays_one()
    {
        var (host, template) = Setup(2f, false);
        using var _ = host;
        var copy = Spawn(host, template);
        // Stops just before the 2 s lifetime ends, while the label still exists to be read.
        host.StepSeconds(1.9f);
        Assert.Equal(1f, copy.GetComponent<Label>()!.Color.A);
    }

    [Fact]
    public void The_callers_delay_removes_a_text_before_its_own_lifetime()
    {
        var (host, template) = Setup(15f, true);
        using var _ = host;
        var copy = host.Game.Instantiate(template);
        // The 3 s delay has to win over a lifetime of 15 s, which would otherwise keep the text
        // alive.
        host.Game.Destroy(copy, 3f);
        host.StepSeconds(2.9f);
        Assert.False(copy.IsDestroyed);
        host.StepSeconds(0.1f);
        Assert.True(copy.IsDestroyed);
        Assert.DoesNotContain(host.Game.ActiveScene!.Roots, r => r.Name == "dig");
    }

    [Fact]
    public void A_text_thrown_up_against_gravity_rises_slows_and_falls_back()
    {
        var (host, template) = Setup(5f, false, new Vector3(0, 2, 0), new Vector3(0, -2, 0));
        using var _ = host;
        var copy = Spawn(host, template);
        var ys = new List<float>();
        // Three seconds of frames cover the rise, the fall back to the start at about 2 s, and a
        // further second below it.
        for (int i = 0; i < 180; i++) { host.Step(); ys.Add(copy.Position.Y); }
        int peak = ys.IndexOf(ys.Max());
        Assert.InRange(peak, 50, 70);                 // the velocity reaches zero after about 1 s
        Assert.InRange(ys.Max(), 0.9f, 1.1f);          // 2·1 − ½·2·1² = 1 unit
        // Compares the distance covered in ten early frames with that of ten later ones, both
        // before the peak.
        Assert.True(ys[10] - ys[0] > ys[50] - ys[40]); // slowing on the way up
        Assert.True(ys[^1] < 0.1f);                    // back at the start after 2 s (and below after)
        var screen = copy.ScreenRect.Center;
        Assert.Equal(host.Game.ActiveScene!.Camera.WorldToDesign(copy.Position), screen);
    }

    [Fact]
    public void Each_frame_moves_the_target_by_the_old_velocity_then_speeds_up_then_goes_halfway()
    {
        var (host, template) = Setup(5f, false, new Vector3(0, 2, 0), new Vector3(0, -2, 0));
        using var _ = host;
        var copy = host.Game.Instantiate(template);
        var ys = new List<float>();
        // Half-second frames keep the values exact in binary, so they can be compared without
        // tolerance. From 0 the text goes to 0.5, then halfway to 1.5 is 1, then 1.25, and halfway
        // back to 1 is 1.125.
        for (int i = 0; i < 4; i++) { host.Step(1, 0.5f); ys.Add(copy.Position.Y); }
        // target 1, 1.5, 1.5, 1 (velocity 1, 0, -1, -2 after each frame); the text goes halfway to it
        Assert.Equal([0.5f, 1f, 1.25f, 1.125f], ys);
        // PositionDirection serves as the running velocity: it starts at 2 and loses 2 × 0.5 in
        // each of four frames, ending at -2.
        Assert.Equal(new Vector3(0, -2, 0), copy.GetComponent<Floating>()!.PositionDirection);
    }
}
