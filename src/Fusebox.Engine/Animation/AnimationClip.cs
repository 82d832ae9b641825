/*
 * Turns clip YAML into the sorted tracks and events that Animator plays. Parse walks the root
 * mapping once, turning times into flicks as it goes, and throws a ContentException with the file
 * and line when it meets an unknown field. Load reads the file and hands its text to Parse without
 * a sprite resolver. The length is settled last, because a clip that gives none takes it from its
 * keys and events. Animator only reads the result while playing.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Animation;

/// <summary>
/// A clip file (X.anim.yaml):
///   length: 2.5          # seconds
///   loop: false          # false holds the last frame
///   tracks:
///     - path: "Body"     # child path from the animated object; "" is the object itself
///       property: position | scale | rotation | color | active | sprite
///       keys: [ {t: 0, v: [0, 0, 0]}, {t: 1, v: [0, 1, 0]} ]   # sprite keys: v: "Sprites/x"
///   events:
///     - {t: 2.0, call: Destroyanim}    # a public operation of a script on the animated object
/// Position, scale, rotation and colour interpolate linearly; active and sprite switch at their keys.
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; }
    /// <summary>
    /// Whole flicks, so key, event and playback times compare exactly, without rounding drift.
    /// Parse replaces a zero or negative value.
    /// </summary>
    public long LengthFlicks { get; private set; }
    public bool Loop { get; private set; }
    public List<Track> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip(string name) { Name = name; }

    public double Length => LengthFlicks / (double)Time.FlicksPerSecond;

    /// <summary>
    /// The null resolver means a clip with sprite keys fails here with "sprite not found"; such
    /// clips must go through Parse with a resolver.
    /// </summary>
    public static AnimationClip Load(string name, string file) => Parse(name, File.ReadAllText(file), file, null);

    /// <summary>Parses a clip; sprite keys are loaded through the resolver (null: sprites not allowed).</summary>
    public static AnimationClip Parse(string name, string yaml, string file, Func<string, Sprite?>? sprites)
    {
        var clip = new AnimationClip(name);
        if (Content.SafeYaml.Load(yaml, file) is not YamlMappingNode root)
            throw new Content.ContentException(file, 1, "an animation clip is a mapping");
        Content.ContentException Err(YamlNode n, string m) => new(file, n.Start.Line, m);
        string? Str(YamlNode n) => n is YamlScalarNode s ? s.Value : throw Err(n, "expected a single value, not a list or a mapping");
        // The invariant culture makes "2.5" read the same whatever the system's decimal separator.
        float Num(YamlNode n) => n is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw Err(n, "expected a number");
        foreach (var (k, v) in root.Children)
        {
            switch (Str(k))
            {
                case "length": clip.LengthFlicks = Time.ToFlicks(Num(v)); break;
                // Only "true" and "True" switch looping on; any other single value, such as "yes",
                // leaves it off.
                case "loop": clip.Loop = Str(v) is "true" or "True"; break;
                case "tracks":
                    foreach (var tn in ((YamlSequenceNode)v).Children)
                    {
                        var tm = (YamlMappingNode)tn;
                        var track = new Track();
                        foreach (var (tk, tv) in tm.Children)
                        {
                            switch (Str(tk))
                            {
                                case "path": track.Path = Str(tv) ?? ""; break;
                                case "property":
                                    // Case is ignored, so the lower-case names used in clip files
                                    // match the enum's members.
                                    track.Property = Enum.TryParse<TrackProperty>(Str(tv), true, out var p) ? p : throw Err(tv, "unknown property");
                                    break;
                                case "keys":
                                    foreach (var kn in ((YamlSequenceNode)tv).Children)
                                    {
                                        var km = (YamlMappingNode)kn;
                                        var key = new Keyframe();
                                        foreach (var (kk, kv) in km.Children)
                                        {
                                            switch (Str(kk))
                                            {
                                                case "t": key.TimeFlicks = Time.ToFlicks(Num(kv)); break;
                                                case "v":
                                                    // The value's form depends on the track's property,
                                                    // so "property" must stand before "keys" in the
                                                    // file: until it is read the track counts as
                                                    // Position, and a sprite path would be parsed as a
                                                    // number. For other properties a list fills the
                                                    // vector, true or false becomes X = 1 or 0, and a
                                                    // lone number goes into X.
                                                    if (track.Property == TrackProperty.Sprite)
                                                        key.Sprite = sprites?.Invoke(Str(kv) ?? "") ?? throw Err(kv, "sprite not found");
                                                    else if (kv is YamlSequenceNode sq)
                                                    {
                                                        var nums = sq.Children.Select(Num).ToArray();
                                                        // Missing numbers become 0, except the fourth, which
                                                        // becomes 1 so that a colour given as three numbers
                                                        // is opaque: [1, 0.5, 0] gives (1, 0.5, 0, 1).
                                                        key.Value = new Vector4(nums.ElementAtOrDefault(0), nums.ElementAtOrDefault(1), nums.ElementAtOrDefault(2), nums.Length > 3 ? nums[3] : 1f);
                                                    }
                                                    else if (kv is YamlScalarNode { Value: "true" or "false" } b)
                                                        key.Value = new Vector4(b.Value == "true" ? 1 : 0, 0, 0, 0);
                                                    else key.Value = new Vector4(Num(kv), 0, 0, 0);
                                                    break;
                                                default: throw Err(kk, "unknown key field");
                                            }
                                        }
                                        track.Keys.Add(key);
                                    }
                                    break;
                                default: throw Err(tk, "unknown track field");
                            }
                        }
                        // Animator.Segment takes the first key as the earliest and scans forward
                        // for the pair around a time, so the keys must ascend whatever their order
                        // in the file. The sort is not stable: keys with equal times may swap.
                        track.Keys.Sort((a, b) => a.TimeFlicks.CompareTo(b.TimeFlicks));
                        clip.Tracks.Add(track);
                    }
                    break;
                case "events":
                    foreach (var en in ((YamlSequenceNode)v).Children)
                    {
                        var em = (YamlMappingNode)en;
                        var ev = new AnimationEvent();
                        foreach (var (ek, evv) in em.Children)
                        {
                            switch (Str(ek))
                            {
                                case "t": ev.TimeFlicks = Time.ToFlicks(Num(evv)); break;
                                case "call": ev.Call = Str(evv) ?? ""; break;
                                case "arg": ev.Argument = Str(evv); break;
                                default: throw Err(ek, "unknown event field");
                            }
                        }
                        // Checked once the whole mapping is read, since the fields may come in any
                        // order. An empty name would leave Animator with no method to look up.
                        if (ev.Call == "") throw Err(en, "an event needs 'call'");
                        clip.Events.Add(ev);
                    }
                    // Animator fires events in list order within a step, so a long frame that
                    // passes several still calls them by time.
                    clip.Events.Sort((a, b) => a.TimeFlicks.CompareTo(b.TimeFlicks));
                    break;
                default: throw Err(k, $"unknown clip field '{k}'");
            }
        }
        // Without a positive length the clip ends at its last key or event, whichever is later:
        // keys at 0 and 1 s with an event at 2 s give 2 s. DefaultIfEmpty keeps Max from throwing
        // when there are no keys or no events; with neither, the length stays 0.
        if (clip.LengthFlicks <= 0)
            clip.LengthFlicks = Math.Max(clip.Tracks.SelectMany(t => t.Keys).Select(k => k.TimeFlicks).DefaultIfEmpty(0).Max(),
                clip.Events.Select(e => e.TimeFlicks).DefaultIfEmpty(0).Max());
        return clip;
    }
}
