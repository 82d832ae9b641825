using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Fusebox.Engine.UI;

/// <summary>
/// A button: tinted while pressed, clicked when the press is released inside its rectangle. A click
/// makes it the selected element, then runs the content-bound calls in order, then the listeners
/// added by scripts.
/// </summary>
public sealed class Button : Component, IEngineStep
{
    public bool Interactable = true;
    public Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>A button whose click leads away (to another scene) keeps looking pressed after the
    /// click, so the player sees it took while what comes next loads.</summary>
    public bool HoldPressedOnClick;
    public List<ButtonCall> OnClick = new();

    [Content.Runtime] private readonly List<Action> listeners = new();
    [Content.Runtime] private Color? restColor;
    // A press and its release inside one frame would never be drawn pressed: the tint then lasts
    // until the frame after the release.
    [Content.Runtime] private long pressedFrame = -1;
    [Content.Runtime] private bool releaseLater;

    public EngineStepPhase Phase => EngineStepPhase.Animation;

    void IEngineStep.EngineStep(float dt)
    {
        if (!releaseLater || World.Time.Frame == pressedFrame) return;
        releaseLater = false;
        Restore();
    }

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    internal void ShowPressed(bool pressed)
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        if (pressed)
        {
            restColor ??= image.Color;
            image.Color = restColor.Value * PressedTint;
            pressedFrame = World.Time.Frame;
            releaseLater = false;
        }
        else if (World.Time.Frame == pressedFrame) releaseLater = true;
        else Restore();
    }

    private void Restore()
    {
        var image = GetComponent<Image>();
        if (image == null || restColor is not { } c) return;
        image.Color = c;
        restColor = null;
    }

    /// <summary>Runs the click as a release inside would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        World.Ui.CurrentSelected = GameObject;
        if (HoldPressedOnClick)
        {
            ShowPressed(true);
            pressedFrame = long.MaxValue; // no later frame releases it
        }
        // Over copies (a call may change the lists), in rented buffers so a click makes no garbage.
        using (var calls = new PooledCopy<ButtonCall>(OnClick))
            for (var i = 0; i < calls.Count; i++) Invoke(calls[i]);
        using var ls = new PooledCopy<Action>(listeners);
        for (var i = 0; i < ls.Count; i++)
        {
            try { ls[i](); }
            catch (Exception ex) { World.Report(this, "OnClick listener", ex); }
        }
    }

    private void Invoke(ButtonCall call)
    {
        if (call.Target == null || call.Target.IsDestroyed)
        {
            World.Log.Warn($"button '{Name}': its call {call.Method} has no target");
            return;
        }
        foreach (var c in call.Target.Components)
        {
            if (c.IsDestroyed) continue;
            var (m, parameter) = FindMethod(c.GetType(), call.Method, call.Arg != null);
            if (m == null) continue;
            object?[]? args;
            try
            {
                args = parameter == null ? null : new[] { ConvertArg(call.Arg ?? "", parameter) };
            }
            catch (FormatException)
            {
                World.Log.Warn($"button '{Name}': \"{call.Arg}\" is not a {parameter!.Name} for {call.Method}");
                return;
            }
            try { m.Invoke(c, args); }
            catch (Exception ex) { World.Report(c, call.Method, ex); }
            return;
        }
        World.Log.Warn($"button '{Name}': no script on '{call.Target.Name}' has a public {call.Method}");
    }

    // Looked up once per script type and name: a click reflects over nothing.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, bool), (MethodInfo? Method, Type? Parameter)> methods = new();

    private static (MethodInfo? Method, Type? Parameter) FindMethod(Type t, string name, bool withArg)
    {
        if (methods.TryGetValue((t, name, withArg), out var found)) return found;
        found = Search(t, name, withArg);
        methods[(t, name, withArg)] = found;
        return found;
    }

    private static (MethodInfo? Method, Type? Parameter) Search(Type t, string name, bool withArg)
    {
        var m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == (withArg ? 1 : 0));
        return (m, m != null && withArg ? m.GetParameters()[0].ParameterType : null);
    }

    private static object ConvertArg(string text, Type t)
    {
        if (t == typeof(string)) return text;
        if (t == typeof(int)) return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (t == typeof(float)) return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (t == typeof(bool)) return text switch { "true" or "True" => true, "false" or "False" => false, _ => throw new FormatException() };
        throw new FormatException();
    }
}
