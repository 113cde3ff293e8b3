using System.Numerics;
using Koseki.Game.Audio;
using Koseki.Game.Mining;
using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

// The mining field: 32 points in alternating rows of five and four, and the lower panel.
public sealed partial class Position
{
    /// <summary>The 32 world positions, row by row from the top.</summary>
    public static IReadOnlyList<Vector3> FieldPositions { get; } = BuildPositions();

    private static Vector3[] BuildPositions()
    {
        var list = new List<Vector3>(32);
        float[] fives = [3.1f, 1.3f, -0.5f, -2.35f];
        float[] fours = [2.2f, 0.4f, -1.45f];
        for (var row = 0; row < 7; row++)
        {
            if (row % 2 == 0)
                for (var i = 0; i < 5; i++) list.Add(new Vector3((float)(0.9 * i - 1.875), fives[row / 2], 0));
            else
                for (var i = 0; i < 4; i++) list.Add(new Vector3((float)(i - 1.7), fours[row / 2], 0));
        }
        return [.. list];
    }

    /// <summary>Builds the field and, unless the crypto features are off, the lower panel.</summary>
    public void viewButton()
    {
        var isAdOn = RemoteConfig.GetValue("is_ad_on");
        _pointAudio ??= new PointAudio(Context.Audio);
        for (var n = 0; n < FieldPositions.Count; n++)
        {
            var at = FieldPositions[n];
            var copy = Instantiate(minePointTemplate, fieldRoot, at);
            copy.Name = "MinePoint" + n;
            copy.Rotation = Vector3.Zero;
            var view = copy.GetComponent<MinePoint>()!;
            var point = new Buttons(n, this, view, Context.Store, Context.Clock) { clips = SoundNames.Dig, WorldPosition = at };
            view.Bind(point);
            AddPoint(view);
        }
        if (isAdOn != "0")
        {
            lowpanel_ = Instantiate(ethpanel, uiRoot.Scene?.Find("UI") ?? uiRoot);
            lowpanel_.Name = "lowpanel_";
            lowpanel_.SetActive(true);
            // The tab pages cover the field and everything on it, the lower panel too.
            foreach (var page in new[] { shoppanel, zukanpanel, assetpanel }) page?.SetAsLastSibling();
        }
    }

    public void OnCrystalClose()
    {
        PlaySe("se13");
        crystaldetailpanel.SetActive(false);
    }

    public void OnLinePush()
    {
        if (RefusedInTrance()) return;
        Toast("「たぷらん問い合わせ(Q&A)」へ遷移します");
        Invoke(nameof(openLine), openLine, 1.5f);
    }

    public void openLine()
    {
        if (_services.LineUrl.Length > 0) Engine.OpenURL(_services.LineUrl);
    }
}
