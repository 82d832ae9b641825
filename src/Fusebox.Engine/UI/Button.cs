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
        foreach (var call in OnClick.ToArray()) Invoke(call);
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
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
            var m = FindMethod(c.GetType(), call.Method, call.Arg != null);
            if (m == null) continue;
            var ps = m.GetParameters();
            object?[] args;
            try
            {
                args = ps.Length == 0 ? Array.Empty<object?>() : new[] { ConvertArg(call.Arg ?? "", ps[0].ParameterType) };
            }
            catch (FormatException)
            {
                World.Log.Warn($"button '{Name}': \"{call.Arg}\" is not a {ps[0].ParameterType.Name} for {call.Method}");
                return;
            }
            World.Guard(c, call.Method, () => m.Invoke(c, args));
            return;
        }
        World.Log.Warn($"button '{Name}': no script on '{call.Target.Name}' has a public {call.Method}");
    }

    private static MethodInfo? FindMethod(Type t, string name, bool withArg) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && m.GetParameters().Length == (withArg ? 1 : 0))
            .FirstOrDefault();

    private static object ConvertArg(string text, Type t)
    {
        if (t == typeof(string)) return text;
        if (t == typeof(int)) return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (t == typeof(float)) return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (t == typeof(bool)) return text switch { "true" or "True" => true, "false" or "False" => false, _ => throw new FormatException() };
        throw new FormatException();
    }
}
