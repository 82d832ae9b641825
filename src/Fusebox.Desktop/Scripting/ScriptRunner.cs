using System.Globalization;
using System.Numerics;
using Fusebox.Desktop.Host;
using Fusebox.Engine;

namespace Fusebox.Desktop.Scripting;

public enum ScriptState { Running, Finished, Quit, Failed }

/// <summary>Saves a drawn frame as PNG (the window does; a headless run has none).</summary>
public interface IScreenshotSink
{
    /// <summary>Saves the frame drawn next to the file, then calls done on the game thread with null or the error.</summary>
    void Capture(string path, Action<string?> done);

    /// <summary>Saves the last seconds of the window as an animated GIF; done as for <see cref="Capture"/>.</summary>
    void CaptureAnimation(string path, Action<string?> done);
}

/// <summary>
/// Runs a script on game time, shared by the headless and the window loop. Call <see cref="BeforeFrame"/>
/// before every frame of the world: it does the current step's work for that frame (queues a press,
/// checks what the previous frame's press reached, ...). Each step takes at least one frame, and the next
/// step starts on the frame after it ends. Waits count unscaled game time, so a paused game does not hold
/// a script forever.
/// </summary>
public sealed class ScriptRunner
{
    private readonly World world;
    private readonly IReadOnlyList<ScriptStep> steps;
    private readonly string hostReceiver;
    // The script's own gamepad, fed through the mapping a real one uses.
    private readonly Fusebox.Engine.Input.GamepadMapping gamepad = new();
    private Fusebox.Engine.Input.PadState pad;
    private Func<Fusebox.Engine.Input.Key, bool, bool>? keyFirst;

    /// <summary>Offered each scripted key change (and the script's pad's) first: true when the window's
    /// own dialogs took it, as they take the keyboard's.</summary>
    public Func<Fusebox.Engine.Input.Key, bool, bool>? KeyFirst
    {
        get => keyFirst;
        set => keyFirst = gamepad.KeyFirst = value;
    }
    private readonly IScreenshotSink? screenshots;
    private int next;
    private IEnumerator<bool>? current;
    private ScriptStep? currentStep;

    public ScriptState State { get; private set; }
    /// <summary>The log line of a failed step.</summary>
    public string? Failure { get; private set; }

    public ScriptRunner(World world, IReadOnlyList<ScriptStep> steps, string hostReceiver, IScreenshotSink? screenshots)
    {
        this.world = world;
        this.steps = steps;
        this.hostReceiver = hostReceiver;
        this.screenshots = screenshots;
    }

    public void BeforeFrame()
    {
        while (State == ScriptState.Running)
        {
            if (current == null)
            {
                if (next >= steps.Count) { State = ScriptState.Finished; return; }
                currentStep = steps[next++];
                current = Run(currentStep).GetEnumerator();
            }
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (StepFailed f)
            {
                Fail(f.Message);
                return;
            }
            catch (Exception ex) when (ex is not ScriptException)
            {
                Fail($"{ex.GetType().Name}: {ex.Message}");
                return;
            }
            if (more) return;
            current = null;
        }
    }

    private void Fail(string reason)
    {
        var step = currentStep!;
        Failure = $"script line {step.Line}: {step.Text}: {reason}";
        world.Log.Error(Failure);
        State = ScriptState.Failed;
        current = null;
    }

    // Each "yield return" hands one frame to the world; the code after it runs before the next frame.
    private IEnumerable<bool> Run(ScriptStep step)
    {
        var input = world.Input;
        switch (step)
        {
            case WaitStep w:
                {
                    var start = world.Time.UnscaledFlicks;
                    var length = Time.ToFlicks(w.Seconds);
                    do yield return true;
                    while (world.Time.UnscaledFlicks - start < length);
                    break;
                }
            case PointerStep p:
                input.QueuePointer(p.Action, p.Position.X, p.Position.Y);
                yield return true;
                break;
            case TapStep t:
                {
                    var (obj, at) = Aim(t.Target);
                    input.QueuePointer(PointerAction.Press, at.X, at.Y);
                    yield return true;
                    CheckPress(obj, at);
                    input.QueuePointer(PointerAction.Release, at.X, at.Y);
                    yield return true;
                    break;
                }
            case DragStep d:
                {
                    var (from, a) = Aim(d.From);
                    var (_, b) = Aim(d.To);
                    input.QueuePointer(PointerAction.Press, a.X, a.Y);
                    yield return true;
                    CheckPress(from, a);
                    for (var i = 1; i <= ScriptParser.DragMoves; i++)
                    {
                        var p = Vector2.Lerp(a, b, i / (float)ScriptParser.DragMoves);
                        input.QueuePointer(PointerAction.Move, p.X, p.Y);
                        if (i == ScriptParser.DragMoves) input.QueuePointer(PointerAction.Release, p.X, p.Y);
                        yield return true;
                    }
                    break;
                }
            case BackKeyStep:
                input.QueueBack(true);
                yield return true;
                input.QueueBack(false);
                yield return true;
                break;
            case KeyStep k:
                if (keyFirst?.Invoke(k.Key, k.Down) != true) input.QueueKey(k.Key, k.Down);
                yield return true;
                break;
            case PadButtonStep b:
                pad = b.Button switch
                {
                    "a" => pad with { A = b.Down },
                    "b" => pad with { B = b.Down },
                    "up" => pad with { Up = b.Down },
                    "down" => pad with { Down = b.Down },
                    "left" => pad with { Left = b.Down },
                    _ => pad with { Right = b.Down },
                };
                gamepad.Apply(pad, input);
                yield return true;
                break;
            case StickStep st:
                pad = pad with { LeftStick = st.Stick };
                gamepad.Apply(pad, input);
                yield return true;
                break;
            case HostStep h:
                {
                    var host = world.Host as DesktopHost;
                    var receiver = host?.ReceiverName ?? hostReceiver;
                    var receiverObject = world.Find(receiver)
                        ?? throw new StepFailed($"no active object named '{receiver}' receives host callbacks");
                    if (!Engine.Host.MessageRouter.Has(receiverObject, h.Method, h.Argument != null))
                        throw new StepFailed($"no script on '{receiver}' has a host callback named {h.Method}");
                    // Through the desktop host, so an answer also takes down the card it answers.
                    if (host != null)
                    {
                        if (!host.Deliver(h.Method, h.Argument, out var why)) throw new StepFailed(why);
                    }
                    else world.Messages.Send(receiver, h.Method, h.Argument);
                    yield return true;
                    break;
                }
            case ScreenshotStep s:
                if (screenshots == null)
                {
                    world.Log.Line($"[script] screenshot {s.File} skipped (headless)");
                    yield return true;
                    break;
                }
                string? error = null;
                var done = false;
                screenshots.Capture(s.File, e => { error = e; done = true; });
                do yield return true;
                while (!done);
                if (error != null) throw new StepFailed($"cannot write {s.File}: {error}");
                break;
            case QuitStep:
                State = ScriptState.Quit;
                break;
        }
    }

    private (GameObject obj, Vector2 at) Aim(ScriptTarget target)
    {
        var obj = ScriptTargets.Find(world, target)
                  ?? throw new StepFailed(target.Ancestor == null
                      ? $"no active object named '{target.Name}'"
                      : $"no active object named '{target.Name}' below an active '{target.Ancestor}'");
        var at = ScriptTargets.ScreenPoint(world, obj, out var error) ?? throw new StepFailed($"'{target}': {error}");
        if (!(at.X >= 0 && at.Y >= 0 && at.X < world.Screen.Width && at.Y < world.Screen.Height))
            throw new StepFailed($"'{target}' is off screen at {Format(at)}");
        return (obj, at);
    }

    private void CheckPress(GameObject named, Vector2 at)
    {
        var hit = world.Input.LastPressTarget;
        if (hit == null) throw new StepFailed($"the press at {Format(at)} reached no object");
        if (!ScriptTargets.Reaches(hit, named))
            throw new StepFailed($"the press at {Format(at)} reached '{hit.Name}', not '{named.Name}'");
    }

    private static string Format(Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");

    private sealed class StepFailed(string message) : Exception(message);
}
