using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>
/// A scroll view: its own rectangle is the viewport, which clips the drawing and the presses of its
/// children; dragging moves <see cref="Content"/>, with elastic edges and inertia that decelerates
/// (velocity × DecelerationRate per second). Begin-drag, drag and end-drag go to the other components
/// of the same object that implement the drag handler interfaces (a paging carousel, say).
/// </summary>
public sealed class ScrollRect : Component, IClipsChildren
{
    public RectTransform? Content;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    public float DecelerationRate = 0.135f;

    [Content.Runtime] public Vector2 Velocity;
    [Content.Runtime] private bool dragging;
    [Content.Runtime] private Vector2 lastPointer;
    [Content.Runtime] private Vector2 elasticVelocity;

    public bool IsDragging => dragging;

    private float Factor
    {
        get
        {
            var canvas = UiLayout.CanvasOf(GameObject);
            return canvas == null ? 1f : UiLayout.ScaleFactor(canvas, World.Screen.Width, World.Screen.Height);
        }
    }

    private UiRect ViewRect => GetComponent<RectTransform>() is { } rt ? UiLayout.CanvasRect(rt, World.Screen.Width, World.Screen.Height) : default;
    private UiRect ContentRect => Content == null ? default : UiLayout.CanvasRect(Content, World.Screen.Width, World.Screen.Height);

    /// <summary>0 at the left (bottom) edge of the content, 1 at the right (top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var v = ViewRect; var c = ContentRect;
            float nx = c.Width > v.Width ? (v.X - c.X) / (c.Width - v.Width) : 0f;
            float ny = c.Height > v.Height ? (v.Y - c.Y) / (c.Height - v.Height) : 0f;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            var v = ViewRect; var c = ContentRect;
            var dx = c.Width > v.Width ? (v.X - (c.Width - v.Width) * value.X) - c.X : 0f;
            var dy = c.Height > v.Height ? (v.Y - (c.Height - v.Height) * value.Y) - c.Y : 0f;
            Content.AnchoredPosition += new Vector2(dx, dy);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    /// <summary>How far the content is past the viewport's edges (canvas units; zero when inside).</summary>
    private Vector2 Overshoot()
    {
        var v = ViewRect; var c = ContentRect;
        return new Vector2(Axis(c.X, c.Width, v.X, v.Width), Axis(c.Y, c.Height, v.Y, v.Height));
    }

    private static float Axis(float cMin, float cSize, float vMin, float vSize)
    {
        // Content smaller than the view sits at its start; larger content must cover the view.
        if (cSize <= vSize) return cMin - vMin;
        if (cMin > vMin) return cMin - vMin;
        if (cMin + cSize < vMin + vSize) return cMin + cSize - (vMin + vSize);
        return 0f;
    }

    internal void BeginDrag(Vector2 screen)
    {
        dragging = true;
        lastPointer = screen;
        Velocity = Vector2.Zero;
        Send(DragEvent.Begin, new PointerEventData(screen, Vector2.Zero));
    }

    internal void Drag(Vector2 screen)
    {
        if (!dragging || Content == null) return;
        var d = screen - lastPointer;
        lastPointer = screen;
        var delta = new Vector2(Horizontal ? d.X : 0, Vertical ? -d.Y : 0) / Factor;
        if (MovementType == MovementType.Elastic)
        {
            // Past an edge the content follows the pointer less and less.
            var over = Overshoot();
            if (over.X != 0 && MathF.Sign(over.X) == MathF.Sign(delta.X)) delta.X *= RubberBand(over.X, ViewRect.Width);
            if (over.Y != 0 && MathF.Sign(over.Y) == MathF.Sign(delta.Y)) delta.Y *= RubberBand(over.Y, ViewRect.Height);
        }
        Content.AnchoredPosition += delta;
        if (MovementType == MovementType.Clamped) Content.AnchoredPosition -= Overshoot();
        var dt = Math.Max(World.Time.UnscaledDelta, 1e-4f);
        Velocity = Vector2.Lerp(Velocity, delta / dt, 0.5f);
        Send(DragEvent.Drag, new PointerEventData(screen, d));
    }

    private static float RubberBand(float over, float size) => size <= 0 ? 0 : 1f / (1f + MathF.Abs(over) / size * 3f);

    internal void EndDrag(Vector2 screen)
    {
        if (!dragging) return;
        dragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
        Send(DragEvent.End, new PointerEventData(screen, screen - lastPointer));
    }

    /// <summary>Canvas units one notch of the mouse wheel moves the content.</summary>
    public float WheelStep = 60f;

    /// <summary>Moves the content by wheel notches (positive scrolls up), never past its edges.</summary>
    public void ScrollByWheel(float notches)
    {
        if (Content == null || dragging) return;
        StopMovement();
        var delta = new Vector2(Vertical ? 0 : notches * WheelStep, Vertical ? -notches * WheelStep : 0);
        if (!Horizontal && !Vertical) return;
        Content.AnchoredPosition += delta;
        var over = Overshoot();
        Content.AnchoredPosition -= new Vector2(MathF.Sign(over.X) == MathF.Sign(delta.X) ? over.X : 0, MathF.Sign(over.Y) == MathF.Sign(delta.Y) ? over.Y : 0);
    }

    /// <summary>Stops the glide (a script that positions the content itself calls this).</summary>
    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        elasticVelocity = Vector2.Zero;
    }

    private enum DragEvent { Begin, Drag, End }

    // The object's other components that handle the event, over a copy kept for reuse (a handler may
    // add or remove components), so a drag makes no garbage.
    private Component[] sendBuffer = Array.Empty<Component>();

    private void Send(DragEvent e, PointerEventData data)
    {
        var list = GameObject.componentList;
        var n = list.Count;
        // Taken while in use, so a handler that sends again gets a copy of its own.
        var copy = sendBuffer.Length >= n ? sendBuffer : new Component[n];
        sendBuffer = Array.Empty<Component>();
        list.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c == this || !c.IsActiveAndEnabled) continue;
                try
                {
                    switch (e)
                    {
                        case DragEvent.Begin when c is IBeginDragHandler h: h.OnBeginDrag(data); break;
                        case DragEvent.Drag when c is IDragHandler h: h.OnDrag(data); break;
                        case DragEvent.End when c is IEndDragHandler h: h.OnEndDrag(data); break;
                    }
                }
                catch (Exception ex)
                {
                    World.Report(c, e switch
                    {
                        DragEvent.Begin => nameof(IBeginDragHandler),
                        DragEvent.Drag => nameof(IDragHandler),
                        _ => nameof(IEndDragHandler),
                    }, ex);
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            sendBuffer = copy;
        }
    }

    protected internal override void Update()
    {
        if (dragging || Content == null) return;
        var dt = World.Time.UnscaledDelta;
        if (dt <= 0) return;
        var over = MovementType == MovementType.Unrestricted ? Vector2.Zero : Overshoot();
        var move = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? over.X : over.Y;
            float v = axis == 0 ? Velocity.X : Velocity.Y;
            float ev = axis == 0 ? elasticVelocity.X : elasticVelocity.Y;
            float m;
            if (o != 0 && MovementType == MovementType.Elastic)
            {
                // Spring back to the edge in about Elasticity seconds (critically damped).
                var target = -o;
                m = SmoothDamp(0, target, ref ev, Elasticity, dt);
                v = 0;
            }
            else
            {
                if (Inertia) { v *= MathF.Pow(DecelerationRate, dt); if (MathF.Abs(v) < 1f) v = 0; }
                else v = 0;
                m = v * dt;
                ev = 0;
            }
            if (axis == 0) { move.X = m; Velocity.X = v; elasticVelocity.X = ev; }
            else { move.Y = m; Velocity.Y = v; elasticVelocity.Y = ev; }
        }
        if (!Horizontal) move.X = 0;
        if (!Vertical) move.Y = 0;
        if (move != Vector2.Zero) Content.AnchoredPosition += move;
        if (MovementType == MovementType.Clamped) Content.AnchoredPosition -= Overshoot();
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (MathF.Abs(result - target) < 0.01f) { result = target; velocity = 0; }
        return result - current;
    }
}
