/*
 * Runs a headless host without registering a scene, which also shows which scene comes up by
 * default. The steps matter: the title is checked after the first frame, the welcome toast after
 * the second, and the rising texts two seconds later.
 */
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Game.Title;

namespace Koseki.Game.Tests.Engine;

public class StartSceneTests
{
    [Fact]
    public void Start_scene_loads_by_default_and_shows_title_toast_and_rising_texts()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal("Start", host.Game.ActiveScene!.Name);
        Assert.Equal(StartScene.Title, host.Label("TitleLabel").text);
        host.Step();
        Assert.Equal(StartScene.Welcome, host.Label("ToastCanbas/Image/Text").text);
        host.StepSeconds(2f);
        var texts = host.RenderedTexts();
        Assert.Contains(texts, t => t.StartsWith('+'));
        Assert.Contains("Floating Text : PlusText", texts);
    }

    [Fact]
    public void Debug_menu_selects_templates()
    {
        using var host = new HeadlessHost();
        host.Step(2);
        Assert.True(host.Click("3D text"));
        Assert.Equal("Floating Text : PlusText3D", host.Label("SpawnerMenuLabel").text);
    }
}
