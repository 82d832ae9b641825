/*
 * Checks how the music and effects volumes travel between the store, the option sliders and the
 * audio buses. Volumes are whole numbers from 0 to 100, and a bus rests at that number divided by
 * 100. The tests put values in the store before a scene loads or drag a slider, then read the
 * gains from the recorder's events, where the last one for a bus is its present gain. Sliders are
 * driven by pointer positions worked out from their screen rectangles.
 */
using System.Numerics;
using Fusebox.Engine.Audio;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Game.Shell;
using Fusebox.TestKit;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Features;

[Collection("GameState")]
public class SoundSettingsTests
{
    // A bus starts at full gain; a gain that stays there is not sent again.
    private static float LastBus(HeadlessRunner run, AudioBus bus) =>
        run.Recorder!.Events.LastOrDefault(e => e.Action == "bus" && e.Bus == bus)?.Volume ?? 1f;

    /// <summary>
    /// The volumes must be stored before Load, so that the first scene starts with them; null
    /// leaves a key unset.
    /// </summary>
    private static HeadlessRunner OptionsCard(int? music = null, int? effects = null)
    {
        var run = GameFixture.Run();
        if (music is { } m) run.World.Store.SetInt(SoundSettings.MusicKey, m);
        if (effects is { } e) run.World.Store.SetInt(SoundSettings.EffectsKey, e);
        run.Load(1);
        run.Frames(2);
        run.Tap(run.Get("OptionButton"));
        run.Frames(2);
        return run;
    }

    [Fact]
    public void Dragging_a_slider_saves_its_whole_number_and_sets_its_bus_and_the_next_run_starts_with_it()
    {
        var run = OptionsCard();
        var slider = run.Get("EffectsSlider");
        var rect = UiLayout.ScreenRect(slider.GetComponent<RectTransform>()!, run.World.Screen.Width, run.World.Screen.Height);
        var y = rect.Y + rect.Height / 2;
        run.Press(new Vector2(rect.X + rect.Width * 0.9f, y));
        // Pressed at 0.9 and let go at 0.3: the saved 30 must come from where the drag ends, not
        // from where it starts.
        run.Move(new Vector2(rect.X + rect.Width * 0.3f, y));
        run.Release(new Vector2(rect.X + rect.Width * 0.3f, y));
        Assert.Equal(30, run.World.Store.GetInt(SoundSettings.EffectsKey, -1));
        Assert.Equal(0.3f, LastBus(run, AudioBus.Effects), 3);
        Assert.Equal(0.3f, slider.GetChild(0).GetComponent<RectTransform>()!.AnchorMax.X, 3);

        var music = run.Get("MusicSlider");
        var mr = UiLayout.ScreenRect(music.GetComponent<RectTransform>()!, run.World.Screen.Width, run.World.Screen.Height);
        run.Press(new Vector2(mr.X + 5, mr.Y + mr.Height / 2));
        // At 80 left of the slider, beyond its end, the value stops at 0; the default of -1 below
        // tells a saved 0 from no save.
        run.Move(new Vector2(mr.X - 80, mr.Y + mr.Height / 2));
        run.Release(new Vector2(mr.X - 80, mr.Y + mr.Height / 2));
        Assert.Equal(0, run.World.Store.GetInt(SoundSettings.MusicKey, -1));
        Assert.Equal(0f, LastBus(run, AudioBus.Music));
        Assert.Empty(run.Errors());
    }

    [Theory]
    [InlineData(40, 25, 0.4f, 0.25f, false)]
    [InlineData(250, -3, 1f, 0f, true)]
    public void Saved_volumes_scale_the_buses_from_the_first_scene_and_bad_ones_are_clamped_with_a_warning(int music, int effects, float musicGain, float effectsGain, bool warned)
    {
        var run = OptionsCard(music, effects);
        // 250 is clamped to 100, a gain of 1, and -3 to 0. A bus left at full gain may have no
        // event, which LastBus reads as 1.
        Assert.Equal(musicGain, LastBus(run, AudioBus.Music), 3);
        Assert.Equal(effectsGain, LastBus(run, AudioBus.Effects), 3);
        Assert.Equal((int)Math.Round(musicGain * 100), run.Get("MusicSlider").GetComponent<Slider>()!.Value);
        Assert.Equal(warned, run.LogLines.Any(l => l.StartsWith("[warn] ", StringComparison.Ordinal) && l.Contains(SoundSettings.MusicKey)));
    }

    [Fact]
    public void A_duck_under_a_burst_is_scaled_by_the_music_volume_and_rests_at_it()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "4");
        run.World.Store.SetInt(SoundSettings.MusicKey, 50);
        run.Load(3);
        run.Frames(2);
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get("B4(Clone)")));
        Assert.True(run.Until(() => UiManager.isResult, 60 * 10));
        // With music at 50, full gain is 0.5: ducks go below it, none may rise above it, and the
        // last event must be back at exactly 0.5.
        var gains = run.Recorder!.Events.Where(e => e.Action == "bus" && e.Bus == AudioBus.Music).Select(e => e.Volume).ToList();
        Assert.True(gains.Count > 3, "the burst ducks the music");
        Assert.All(gains, g => Assert.InRange(g, 0f, 0.5f));
        Assert.Equal(0.5f, gains[^1]);
    }
}
