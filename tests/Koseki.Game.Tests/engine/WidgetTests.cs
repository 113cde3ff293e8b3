/*
 * Drives widgets with simulated typing, presses, swipes and wheel turns, and checks their state as
 * well as what is drawn or hit on the screen. The input field and scroll view tests build their
 * own scene through TestScene.Host, while the spawner test runs the Start scene. The order of
 * events matters, because focus, scroll offset and the selected template carry over from one
 * action to the next.
 */
using System.Numerics;
using Koseki.Game.Mining;
using Koseki.Game.Platform;

namespace Koseki.Game.Tests.Engine;

public class WidgetTests
{
    [Fact]
    public void Input_field_takes_typed_text_after_a_press_and_reports_on_enter()
    {
        var ended = new List<string>();
        using var host = TestScene.Host(s =>
        {
            var e = s.Canvas("c").Child("name");
            e.Size = new Vector2(400, 80);
            var f = e.AddComponent(new InputField { Placeholder = "名前を入力", CharacterLimit = 5 });
            f.OnEndEdit += ended.Add;
        });
        var field = host.Get("name").GetComponent<InputField>()!;
        Assert.Equal("名前を入力", host.Label("name").text);
        host.Game.TypeText("ignored");             // not focused yet
        host.Tap(host.Get("name").ScreenRect.Center);
        Assert.True(field.IsFocused);
        host.Game.TypeText("鉱石ab");
        host.Game.Key(KeyCode.Backspace);
        // Backspace has left "鉱石a", three characters, so the limit of 5 has room for "c" and "d"
        // and drops "e".
        host.Game.TypeText("cde");                 // limited to 5
        host.Game.Key(KeyCode.Enter);
        host.Step();
        Assert.Equal("鉱石acd", field.text);
        Assert.Equal(["鉱石acd"], ended);
        Assert.False(field.IsFocused);
        Assert.Equal("鉱石acd", host.Label("name").text);
    }

    [Fact]
    public void Scroll_view_drags_within_its_content_and_clips_it()
    {
        int clicks = 0;
        using var host = TestScene.Host(s =>
        {
            var view = s.Canvas("c").Child("view");
            view.Size = new Vector2(400, 400);
            var content = view.Child("Content");
            // The content stretches over the view's width and hangs from its top edge. A SizeDelta
            // of (0, 1000) therefore means full width and a height of 1000.
            content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
            content.SizeDelta = new Vector2(0, 1000);
            view.AddComponent(new ScrollView { Content = content });
            for (int i = 0; i < 10; i++)
            {
                var row = content.Child("row" + i);
                // Row 0 has its centre 50 below the content's top and is 90 high, so its upper
                // edge is at 50 - 45 = 5, the offset used in the asserts below.
                row.Place(new Vector2(0.5f, 1), new Vector2(0, -50 - i * 100), new Vector2(380, 90));
                row.RaycastTarget = true;
                row.AddComponent(new Image());
                row.AddComponent(new Button()).OnClick += () => clicks++;
            }
        });
        var view = host.Get("view");
        var top = view.ScreenRect.Y;
        Assert.Equal(top + 5, host.Get("row0").ScreenRect.Y, 3);
        var c = view.ScreenRect.Center;
        host.Swipe(0, c, c - new Vector2(0, 100), c - new Vector2(0, 300));   // drag up 300
        Assert.Equal(0, clicks);                                              // a drag is no click
        Assert.Equal(top - 300 + 5, host.Get("row0").ScreenRect.Y, 3);
        host.Swipe(0, c, c - new Vector2(0, 900));                            // clamped at the end
        // 300 + 900 would pass the end, so the offset stops at 1000 - 400 = 600.
        Assert.Equal(600, view.GetComponent<ScrollView>()!.ScrollOffset, 3);
        // row0 is scrolled out: a press above the view does not reach it, the draw is clipped
        Assert.Null(host.Game.HitTest(new Vector2(c.X, top - 10)));
        var rects = host.Render().Items.ToArray().Where(d => d.Kind == DrawKind.Rect).ToList();
        Assert.All(rects, d => Assert.Equal(view.ScreenRect, d.Clip));
        host.Game.Wheel(c, 2);                                                // wheel up shows what is above
        // Two wheel steps take 600 back to 480, which is 60 for each.
        Assert.Equal(480, view.GetComponent<ScrollView>()!.ScrollOffset, 3);
    }

    [Fact]
    public void Spawner_copies_the_selected_template_where_the_field_is_pressed()
    {
        using var host = new HeadlessHost();
        host.LoadScene("Start");
        var spawner = host.FindComponent<Spawner>()!;
        // A fixed seed makes the random parts repeat from run to run; the asserts below still
        // check only a range.
        spawner.Rng = new Random(1);
        var btn = host.Get("Floating text with object");
        // Makes sure that nothing lies over the button before the click relies on it.
        Assert.Equal("Floating text with object", host.Game.HitTest(btn.ScreenRect.Center)?.Name);
        Assert.True(host.Click("Floating text with object"));
        var at = new Vector2(600, 1200);
        // Counted beforehand, so that roots which already bear this name do not upset the check
        // for exactly one new copy.
        int before = host.Game.ActiveScene!.Roots.Count(r => r.Name == "PlusTextWithPlate");
        host.PointerDown(0, at);
        host.Step();
        var copies = host.Game.ActiveScene.Roots.Where(r => r.Name == "PlusTextWithPlate").ToList();
        Assert.Equal(before + 1, copies.Count);
        // The newest root comes last, so this is the copy made by the press.
        var copy = copies[^1];
        Assert.Equal(at, copy.ScreenRect.Center);
        var text = copy.GetComponent<Label>()!.text;
        Assert.StartsWith("+", text);
        // The slice drops the plus sign and leaves the number to parse.
        Assert.InRange(int.Parse(text[1..]), 5, 99);
        host.PointerUp(0);
        host.StepSeconds(2.4f);   // the template's own lifetime (2.5 s from its start) ends before the spawner's 5 s
        Assert.False(copy.IsDestroyed);
        // One step and 2.4 s come to about 2.42 s, just short of 2.5; another 0.2 s passes it.
        host.StepSeconds(0.2f);
        Assert.True(copy.IsDestroyed);
    }
}
