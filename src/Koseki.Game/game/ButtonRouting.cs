/*
 * Connects the names that scene elements are bound to with the controller's methods, using
 * reflection. For a button, Press looks the handler name up in Table, walks the scene for a
 * component of the named type and invokes its parameterless method. For a text entry, inputField
 * finds the Position controller and passes the text to a one-string method, or writes it to a
 * field. Because targets are found by name at run time, renaming a controller method breaks a
 * route without a compile error.
 */
using System.Reflection;
using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

#pragma warning disable CS8981, IDE1006 // the glue components keep their scene names
/// <summary>
/// Routes a bound press to one operation of the scene's controller (or of the named component).
/// The table is the whole behaviour; an operation that no component of the scene offers is logged.
/// </summary>
public sealed class buttonScript : Component
{
    /// <summary>
    /// Maps a handler name to the type name and method name it runs. Keys are case-sensitive and
    /// must match the bound spelling exactly, so "OnFisrtButton" has to stay as it is.
    /// OnRouletteClick goes to RouletteController; the other entries go to Position.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Component, string Operation)> Table =
        new Dictionary<string, (string, string)>
        {
            ["OnClosedClick"] = ("Position", "OnCloseButtonPush"), ["OnFisrtButton"] = ("Position", "onFirstButton"),
            ["OnClose"] = ("Position", "OnClose"), ["OnHelpPush"] = ("Position", "onHelpPush"),
            ["OnHelpReceive"] = ("Position", "onHelpReceive"), ["OnHelpOthers"] = ("Position", "onHelpOthers"),
            ["OnTermsAndPolicy"] = ("Position", "onTermsAndPolicy"), ["OnUpdatePush"] = ("Position", "onUpdate"),
            ["OnAdClick"] = ("Position", "OnAdButtonPush"), ["OnreAdClick"] = ("Position", "OnReAdButtonPush"),
            ["OnAdBlockClick"] = ("Position", "displayAd"), ["OnTwClick"] = ("Position", "onTweetButton"),
            ["OnRouletteClick"] = ("RouletteController", "StartOnClick"), ["OnSMSSend"] = ("Position", "onSendsms"),
            ["OnConfirmSend"] = ("Position", "OnConfirmPush"), ["OnRank"] = ("Position", "onRanking"),
            ["OnRankFirst"] = ("Position", "onRankFirst"), ["OnZukan"] = ("Position", "OnZukan"),
            ["OnReceiveClick"] = ("Position", "OnReceiveButtonPush"), ["OnCheck"] = ("Position", "OnCheckSendable"),
            ["OnSend"] = ("Position", "OnSend"), ["OnGoURL"] = ("Position", "OnGoURL"), ["OnAgreePush"] = ("Position", "OnAgreePush"),
            ["OnRubySend"] = ("Position", "OnSendRuby"), ["ReceiveTreasure"] = ("Position", "onRubyReceive"),
            ["onSceneChangeChat"] = ("Position", "MoveScene"),
        };

    /// <summary>Runs the operation bound to <paramref name="handler"/>; false when the scene has none.</summary>
    public bool Press(string handler)
    {
        Context.Log.Info(handler);
        // A name missing from the table returns false after the info line, without the warning
        // given below for a route whose target is missing.
        if (!Table.TryGetValue(handler, out var route)) return false;
        var target = Find(Element.Scene, route.Component);
        // The empty type list picks the public overload without parameters; a method with optional
        // parameters does not match. The target's return value is ignored, and an exception it
        // throws arrives wrapped in a TargetInvocationException.
        var method = target?.GetType().GetMethod(route.Operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (target is null || method is null)
        {
            Context.Log.Warn($"buttonScript: no {route.Component}.{route.Operation} in this scene");
            return false;
        }
        method.Invoke(target, null);
        return true;
    }

    private static Component? Find(Platform.Scene? scene, string typeName)
    {
        if (scene == null) return null;
        // Roots are tried in order and the first match wins, so with two components of the same
        // type the later one is not reached.
        foreach (var root in scene.Roots)
            if (Find(root, typeName) is { } c) return c;
        return null;
    }

    private static Component? Find(Element e, string typeName)
    {
        // Depth first: an element's own components come before its children. The exact runtime
        // type name is compared, so a subclass of Position would not be found as "Position".
        foreach (var c in e.Components) if (c.GetType().Name == typeName) return c;
        foreach (var child in e.Children) if (Find(child, typeName) is { } c) return c;
        return null;
    }

    /// <summary>
    /// nameof ties each of these methods to its table key, so renaming one means changing the key
    /// too. Keys without a method here, such as OnRank, go through Press directly.
    /// </summary>
    public void OnClosedClick() => Press(nameof(OnClosedClick));
    public void OnFisrtButton() => Press(nameof(OnFisrtButton));
    public void OnClose() => Press(nameof(OnClose));
    public void OnHelpPush() => Press(nameof(OnHelpPush));
    public void OnHelpReceive() => Press(nameof(OnHelpReceive));
    public void OnHelpOthers() => Press(nameof(OnHelpOthers));
    public void OnTermsAndPolicy() => Press(nameof(OnTermsAndPolicy));
    public void OnUpdatePush() => Press(nameof(OnUpdatePush));
    public void OnZukan() => Press(nameof(OnZukan));
    public void onSceneChangeChat() => Press(nameof(onSceneChangeChat));
}

/// <summary>Routes the end of a text entry to the controller: phone, verification code, ETH address, ranking name.</summary>
public sealed class inputField : Component
{
    public InputField? inputField1, inputField2;
    public Platform.UI.Label? text1;

    /// <summary>
    /// Keeps a field that was already assigned and otherwise takes the one on the same element.
    /// </summary>
    protected internal override void Awake() => inputField1 ??= GetComponent<InputField>();

    /// <summary>
    /// Searches on every read, so nothing is cached between calls.
    /// </summary>
    private Position? Controller => FindObjectOfType<Position>();

    private void Call(string operation, string text)
    {
        Context.Log.Info(text);
        var c = Controller;
        // Matches a public instance method with exactly one string parameter; if the controller or
        // the method is absent, a warning is logged and the text is dropped.
        var m = c?.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
        if (c is null || m is null) { Context.Log.Warn($"inputField: no Position.{operation}"); return; }
        m.Invoke(c, [text]);
    }

    public void setPhone(string text) => Call("SetPhoneNum", text);
    public void setVerifyNum(string text)
    {
        Context.Log.Info(text);
        // The code goes into a public field instead of through a method; without a controller or
        // that field nothing is stored.
        if (Controller?.GetType().GetField("receivedCode") is { } f) f.SetValue(Controller, text);
    }
    public void setEthaddress(string text) => Call("SetEthAddress", text);
    public void setVerifiedText(string text) => Call("SetEthAddress", text);
    public void setRankName(string text) => Call("SetRankName", text);
    public void OnValueChange(string text) { }
    public void EndEdit(string text) { }
}
#pragma warning restore CS8981, IDE1006
