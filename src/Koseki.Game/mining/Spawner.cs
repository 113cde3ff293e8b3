/*
 * Each press is hit-tested in Update, and one that lands on a world-space element becomes a timed
 * copy of the selected template through Spawn. Start builds the menu, whose buttons change the
 * selection through Select, so the two paths meet in the index field. A copy that carries a
 * FloatingText gets a random number as its text.
 */
using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Mining;

/// <summary>
/// Demonstrates the floating texts: a press on the field copies the selected template there with
/// "+5".."+99". Its debug menu selects the template.
/// </summary>
public sealed class Spawner : Component
{
    public Element[] TextFloat = Array.Empty<Element>();
    public int index;
    public float LifeTime = 5f;
    public Random Rng = RandomSources.Unseeded();
    private Label? _menuLabel;

    public static readonly string[] MenuButtons = ["Floating Text", "Floating text with object", "3D text"];

    protected internal override void Start() => BuildMenu();

    protected internal override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var host = Element.Host!;
        var hit = host.HitTest(Input.mousePosition);
        if (hit == null || !hit.WorldSpace) return;   // the field objects take the ray, not the overlays
        var world = Element.Scene!.Camera.DesignToWorld(Input.mousePosition);
        // X and Y come from the pointer, Z from the element hit, so the copy appears at that
        // element's depth.
        Spawn(new Vector3(world.X, world.Y, hit.Position.Z));
    }

    /// <summary>Copies the selected template at a world point and returns the copy.</summary>
    public Element? Spawn(Vector3 at)
    {
        if (index < 0 || index >= TextFloat.Length) return null;
        var copy = Instantiate(TextFloat[index], null, at);
        // A FloatingText on the copy also schedules a removal in its own Start, from its own
        // LifeTime; this one covers templates that carry none.
        Destroy(copy, LifeTime);
        copy.GetComponent<FloatingText>()?.SetText("+" + Rng.Next(5, 100));
        return copy;
    }

    public void Select(int i)
    {
        // A button without a matching template leaves the selection as it was.
        if (i < 0 || i >= TextFloat.Length) return;
        index = i;
        if (_menuLabel != null) _menuLabel.text = MenuText;
    }

    /// <summary>
    /// An index past the end, as with an empty TextFloat, gives a blank name.
    /// </summary>
    public string MenuText => "Floating Text : " + (index < TextFloat.Length ? TextFloat[index].Name : "");

    private void BuildMenu()
    {
        var menu = Element.Scene!.Canvas("SpawnerMenu", 10);
        var panel = menu.Child("SpawnerMenuPanel");
        panel.Pivot = new Vector2(0, 1);
        panel.Place(new Vector2(0, 1), new Vector2(24, -24), new Vector2(440, 300));
        panel.AddComponent(new Image(new Rgba(0, 0, 0, 0.45f)));

        var title = panel.Child("SpawnerMenuLabel");
        title.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(410, 44));
        _menuLabel = title.AddComponent(new Label(MenuText, 26, TextAnchor.MiddleLeft) { Color = new Rgba(0.85f, 0.85f, 0.9f) });

        for (int i = 0; i < MenuButtons.Length; i++)
        {
            // Each handler needs its own copy: capturing i itself would make every button call
            // Select(3) once the loop has ended.
            int which = i;
            var b = panel.Child(MenuButtons[i]);
            b.Place(new Vector2(0.5f, 1), new Vector2(0, -100 - i * 74), new Vector2(410, 62));
            b.RaycastTarget = true;
            b.AddComponent(new Image(new Rgba(0.25f, 0.3f, 0.4f, 0.95f)));
            b.AddComponent(new Button()).OnClick += () => Select(which);
            b.Child("Text").Stretch().AddComponent(new Label(MenuButtons[i], 26) { Color = new Rgba(0.95f, 0.95f, 0.95f) });
        }
    }
}
