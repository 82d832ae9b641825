using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>
/// A horizontal slider over its rectangle: a press or a drag sets its whole-number value from where
/// the pointer is across it, between <see cref="Min"/> and <see cref="Max"/>. The fill child's right
/// anchor and the knob child's anchors follow the value. Listeners hear each change.
/// </summary>
public sealed class Slider : Component
{
    public int Min;
    public int Max = 100;
    public int Value = 100;
    public RectTransform? Fill;
    public RectTransform? Knob;

    [Content.Runtime] private readonly List<Action<int>> listeners = new();

    public void AddListener(Action<int> listener) => listeners.Add(listener);

    /// <summary>Where the value sits across the slider, 0 to 1.</summary>
    public float Fraction => Max > Min ? (Math.Clamp(Value, Min, Max) - Min) / (float)(Max - Min) : 0f;

    protected internal override void Start() => Show();

    /// <summary>Sets the value without telling the listeners (a saved setting shown on load).</summary>
    public void SetWithoutNotify(int value)
    {
        Value = Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
        Show();
    }

    internal void PointAt(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var rect = UiLayout.ScreenRect(rt, World.Screen.Width, World.Screen.Height);
        var f = rect.Width > 0 ? Math.Clamp((screen.X - rect.X) / rect.Width, 0f, 1f) : 0f;
        var v = (int)Math.Round(Min + f * (Max - Min));
        if (v == Value) return;
        Value = v;
        Show();
        foreach (var l in listeners.ToArray()) World.Guard(this, "a slider listener", () => l(v));
    }

    private void Show()
    {
        var f = Fraction;
        if (Fill != null) Fill.AnchorMax = new Vector2(f, Fill.AnchorMax.Y);
        if (Knob != null)
        {
            Knob.AnchorMin = new Vector2(f, Knob.AnchorMin.Y);
            Knob.AnchorMax = new Vector2(f, Knob.AnchorMax.Y);
        }
    }
}
