/*
 * Checks sound, picture recipes, canvas drawing, the demo scene and pointer scripts without a
 * sound card or a window. Sound tests look at the voices a fake device has handed out, and drawing
 * tests look at the commands a RecordingRenderer has collected. Tests that build a scene create a
 * HeadlessHost first, add objects under a canvas, draw or step once or more, and dispose the host
 * at the end. Expected positions assume a canvas of 750 by 1334, whose centre is (375, 667).
 */
using Tillvale.Platform.Audio;
using Tillvale.Platform.Demo;
using Tillvale.Platform.Pictures;
using Tillvale.Platform.Rendering;

namespace Tillvale.Tests.Platform;

public sealed class MediaTests
{
    /// <summary>
    /// Keeps each voice in the order it was started, so tests can reach the newest one as the last
    /// entry and read the volume it was given.
    /// </summary>
    private sealed class FakeDevice : IAudioDevice
    {
        public List<(string Name, bool Loop, FakeVoice Voice)> Played { get; } = new();
        public bool IsAvailable => true;

        public IAudioVoice Play(SoundClip clip, bool loop, float volume)
        {
            var v = new FakeVoice { Volume = volume };
            Played.Add((clip.Name, loop, v));
            return v;
        }

        public void Update() { }
    }

    /// <summary>
    /// Plays until it is stopped and never runs out by itself, so an IsPlaying of false can come
    /// only from a call to Stop.
    /// </summary>
    private sealed class FakeVoice : IAudioVoice
    {
        public float Volume;
        public bool Stopped;
        public bool IsPlaying => !Stopped;
        public void Stop() => Stopped = true;
        public void SetVolume(float volume) => Volume = volume;
    }

    [Fact]
    public void Sounds_play_by_name_in_groups_and_mute_keeps_loops_running()
    {
        var device = new FakeDevice();
        var sound = new SoundManager(device, new GameClock(new ManualWallClock(0)));
        var theme = sound.PlayLoop("General", "m_main_theme");
        sound.Play("Market", "s_marketnpc_2");
        Assert.True(sound.IsPlaying("General", "m_main_theme"));
        // The group is part of a sound's identity: the theme is playing, but not in this group.
        Assert.False(sound.IsPlaying("Market", "m_main_theme"));

        sound.MuteAll();
        Assert.All(device.Played, p => Assert.Equal(0, p.Voice.Volume));
        // A sound started while muted is still handed to the device, at volume 0. That way
        // unmuting can bring it up to 1 together with the older ones.
        var later = sound.Play("Farm", "s_harvest");
        Assert.Equal(0, device.Played[^1].Voice.Volume);
        sound.UnmuteAll();
        Assert.All(device.Played, p => Assert.Equal(1, p.Voice.Volume));
        // Muting changes volumes only. A loop that had been stopped instead would not come back
        // here.
        Assert.True(theme.IsPlaying);

        sound.StopGroup("Market");
        Assert.False(sound.IsPlaying("Market", "s_marketnpc_2"));
        sound.StopAll();
        Assert.False(later.IsPlaying || theme.IsPlaying);
        Assert.True(device.Played[0].Loop);
    }

    [Fact]
    public void Synthesized_sounds_are_stable_per_name_and_differ_between_names()
    {
        var a = SoundSynth.Make("s_click");
        // Made twice and compared sample by sample, so the sound may depend on nothing but its
        // name.
        Assert.Equal(a.Samples, SoundSynth.Make("s_click").Samples);
        Assert.NotEqual(a.Samples, SoundSynth.Make("s_event").Samples);
        Assert.InRange(a.Duration, 0.2f, 1.5f);
        Assert.True(SoundSynth.Make("m_main_theme").Duration > 4);
        // Samples have to stay within -1 and 1, the full range of a floating-point sound.
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void Without_a_sound_card_a_clip_still_plays_for_its_length_on_the_game_clock()
    {
        using var host = new HeadlessHost();
        var c = host.Sound.Play("General", "s_click");
        Assert.True(c.IsPlaying);
        // The click lasts at most 1.5 s according to the test above, and these steps must outlast
        // it. No device reports its end; the game clock does.
        host.Step(120);
        Assert.False(c.IsPlaying);
    }

    [Theory]
    [InlineData("GameEndSpriteAtlas[rank_1]", "1")] // a medal bears its place
    public void Pictures_come_from_their_recipes(string key, string glyph)
    {
        var recipe = PictureBook.Default.Resolve(key);
        Assert.Equal(glyph, recipe.Glyph);
        // The recipe carries the full key that was asked for, atlas name included.
        Assert.Equal(key, recipe.Key);
    }

    [Theory]
    [InlineData("FarmItemSpriteAtlas[wheat]", PictureShape.Wheat)] // a bare-id row serves every atlas
    [InlineData("MainUI[crop_1004]", PictureShape.Tomato)]
    [InlineData("BreedItemSpriteAtlas[animal_3002]", PictureShape.Pig)]
    public void Figures_come_from_their_recipes_in_any_atlas(string key, PictureShape shape)
    {
        var recipe = PictureBook.Default.Resolve(key);
        Assert.Equal(shape, recipe.Shape);
        Assert.Equal(key, recipe.Key);
        // A drawn figure has no letter on it, and that is an empty string rather than null.
        Assert.Equal("", recipe.Glyph);
    }

    [Fact]
    public void Unknown_pictures_get_a_stable_recipe_that_differs_between_ids()
    {
        var a = PictureBook.Default.Resolve("BreedItemSpriteAtlas[cow_3]");
        Assert.Equal(a, PictureBook.Default.Resolve("BreedItemSpriteAtlas[cow_3]"));
        // Resolve falls back to this same method for an id without a row, so both give equal
        // recipes.
        Assert.Equal(a, PictureBook.Fallback("BreedItemSpriteAtlas[cow_3]"));
        // The looks come from the id: "cow_3" gives its first letter in upper case as the glyph
        // and its number as the label.
        Assert.Equal("C", a.Glyph);
        Assert.Equal("3", a.Label);
        var distinct = Enumerable.Range(0, 12).Select(i => PictureBook.Fallback("X[item" + i + "]")).Select(r => (r.Shape, r.Background)).Distinct().Count();
        // Shapes and backgrounds may repeat between ids, so the test asks for variety, at least 6
        // looks among 12, and not for uniqueness.
        Assert.True(distinct >= 6, "only " + distinct + " looks for 12 ids");
    }

    [Fact]
    public void A_bad_recipe_row_is_skipped_and_the_rest_kept()
    {
        // The heading row is not counted, and "blob" is no known shape, so only row "a" remains.
        // The rows stop after the label, which shows that the size cell may be left out.
        var book = PictureBook.Parse("key\tshape\tbackground\tforeground\tglyph\tlabel\na\tcircle\t#FF0000\t#FFFFFF\tA\t\nb\tblob\t#FF0000\t#FFFFFF\tB\t\n");
        Assert.Equal(1, book.Count);
        Assert.Equal(PictureShape.Circle, book.Resolve("a").Shape);
    }

    /// <summary>
    /// An empty cell means 128 by 128 and a single number means a square. Zero, a missing half,
    /// letters or a third part refuse the whole row, not just its size.
    /// </summary>
    [Theory]
    // the size cell, the native size (0: the row is refused)
    [InlineData("", 128, 128)]
    [InlineData("64", 64, 64)]
    [InlineData("300x180", 300, 180)]
    [InlineData("750x1334", 750, 1334)]
    [InlineData("0", 0, 0)]
    [InlineData("12x", 0, 0)]
    [InlineData("axb", 0, 0)]
    [InlineData("1x2x3", 0, 0)]
    public void A_recipe_may_give_its_pictures_native_size(string size, float width, float height)
    {
        var book = PictureBook.Parse("a\tfield\t#8D6E63\t#5D4037\t\t\t" + size + "\n");
        // Returns before Resolve, which would answer the refused key with a fallback recipe and
        // hide the refusal.
        if (width == 0)
        {
            Assert.Equal(0, book.Count);
            return;
        }
        Assert.Equal(new System.Numerics.Vector2(width, height), book.Resolve("a").NativeSize);
    }

    [Fact]
    public void Every_picture_shape_paints_inside_its_rect()
    {
        var r = new RecordingRenderer();
        var rect = new Rect(100, 100, 128, 128);
        // Goes through the enum itself, so a newly added shape is tested without a change here.
        // Glyph and label are both filled in so that the text is painted and measured as well.
        foreach (var shape in Enum.GetValues<PictureShape>())
            PicturePainter.Paint(r, new PictureRecipe("k", shape, Color.Red, Color.White, "字", "12"), rect, Color.White);
        Assert.NotEmpty(r.Commands);
        // The rect spans 100 to 228; one unit of overhang is allowed on each side.
        Assert.All(r.Commands, c => Assert.True(c.Bounds.X >= 99 && c.Bounds.XMax <= 229 && c.Bounds.Y >= 99 && c.Bounds.YMax <= 229, c.ToString()));
    }

    [Fact]
    public void The_canvas_draws_in_tree_order_clips_masks_and_fades_groups()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var back = SceneObject.CreateUi("Back", canvas.SceneObject);
        back.AddComponent<Image>().Color = Color.Blue;
        var view = SceneObject.CreateUi("View", canvas.SceneObject);
        view.RectTransform!.SizeDelta = new(200, 200);
        view.AddComponent<RectMask>();
        view.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inside = SceneObject.CreateUi("Inside", view);
        inside.AddComponent<Image>().SpriteKey = "FarmItemSpriteAtlas[corn]";
        var outside = SceneObject.CreateUi("Outside", view);
        // At 400 to the right this image spans 725 to 825, while the mask ends at 475. It must
        // yield no command at all, which is why only five are expected.
        outside.RectTransform!.AnchoredPosition = new(400, 0);
        outside.AddComponent<Image>().Color = Color.Red;
        var label = SceneObject.CreateUi("Label", canvas.SceneObject);
        label.AddComponent<Text>().Value = "第<color=#FF0000>2</color>天";

        var r = new RecordingRenderer(host.TextMeasurer);
        host.Draw(r);
        // The blue image, the corn picture, then one text command for each run of colour in the
        // label. View has no graphic of its own and draws nothing.
        Assert.Equal(["rect", "picture", "text", "text", "text"], r.Commands.Select(c => c.Kind));
        Assert.Equal(new Rect(325, 617, 100, 100), r.Commands[0].Bounds);
        Assert.Equal(new Rect(275, 567, 200, 200), r.Commands[1].Clip);
        // The alpha is set on the parent group, and the child's colour has to arrive already
        // multiplied by it.
        Assert.Equal(0.5f, r.Commands[1].Color.A);
        Assert.Equal(new Rect(0, 0, 750, 1334), r.Commands[2].Clip); // the canvas itself: nothing in the letterbox
        Assert.Equal(["第", "2", "天"], r.Texts);
        Assert.Equal(Color.Red, r.Commands[3].Color);
    }

    /// <summary>
    /// The image covers 325 to 425 by 617 to 717, and Y grows downward. A quarter horizontally
    /// keeps the left 25 units; a half vertically keeps the lower part, from 667 on.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 325, 617, 25, 100)]
    [InlineData(FillMethod.Vertical, 0.5f, 325, 667, 100, 50)]
    public void A_filled_image_shows_its_fraction(FillMethod method, float amount, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var bar = SceneObject.CreateUi("Bar", canvas.SceneObject).AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = method;
        bar.FillAmount = amount;
        var r = new RecordingRenderer(host.TextMeasurer);
        host.Draw(r);
        // A straight fill is made by clipping the full image, so the fraction shows in Clip and
        // not in Bounds.
        Assert.Equal(new Rect(x, y, w, h), Assert.Single(r.Commands).Clip);
    }

    [Fact]
    public void A_radial_fill_paints_a_pie_of_its_fraction()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var ring = SceneObject.CreateUi("Ring", canvas.SceneObject).AddComponent<Image>();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.25f;
        var r = new RecordingRenderer(host.TextMeasurer);
        host.Draw(r);
        // A pie may take several commands, so the test joins the corners of all their bounds into
        // one box and measures that.
        var all = RectTransform.Bounds(r.Commands.SelectMany(c => new[] { c.Bounds.Min, c.Bounds.Max }).ToArray());
        Assert.Equal(375, all.X, 2); // the upper-right quarter only
        Assert.Equal(617, all.Y, 2);
        Assert.Equal(50, all.Width, 1);
        Assert.Equal(50, all.Height, 1);
    }

    [Fact]
    public void A_scaled_text_draws_bigger_glyphs()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var label = SceneObject.CreateUi("Label", canvas.SceneObject);
        label.RectTransform!.SizeDelta = new(300, 60);
        var text = label.AddComponent<Text>();
        text.Value = "收获";
        text.FontSize = 20;
        label.RectTransform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var r = new RecordingRenderer(host.TextMeasurer);
        host.Draw(r);
        var drawn = Assert.Single(r.Commands);
        // A size of 20 scaled by 1.5 must be measured like a real size-30 text rather than be a
        // stretched size-20 line.
        Assert.Equal(host.TextMeasurer.LineHeight(30), drawn.Bounds.Height, 3); // the line of a size-30 text
        // Scaling leaves the centre of the text in the middle of the canvas.
        Assert.Equal(375, drawn.Bounds.Center.X, 3);
    }

    [Fact]
    public void The_demo_counts_taps_on_its_button()
    {
        using var host = new HeadlessHost();
        DemoScene.Register(host);
        // The scene is loaded by key, so it has to be registered with the host first.
        host.Assets.LoadScene(DemoScene.Key);
        host.Step();
        host.Tap("/Canvas/Card/HarvestButton");
        // A tap on the label inside the button must count as a tap on the button, which makes the
        // total 2.
        host.Tap("/Canvas/Card/HarvestButton/Label");
        Assert.Equal("已收获 2 次", host.Scenes.Find("/Canvas/Card/Count")!.GetComponent<Text>()!.ShownText);
        Assert.Contains("\"text\": \"已收获 2 次\"", host.Ui.DumpJson());
    }

    /// <summary>
    /// Comment lines and blank lines are skipped, and the action may be in any case. The line for
    /// frame 6 comes after the one for frame 7, yet frame 7 is the last event: events are ordered
    /// by frame, not by line.
    /// </summary>
    [Theory]
    [InlineData("5 0 0 down\n# note\n\n7 10.5 -20 UP\n6 1 2 move", 3, 7)]
    [InlineData("", 0, 0)]
    public void Input_scripts_read_frame_position_and_action(string text, int count, int last)
    {
        var script = InputScript.Parse(text);
        Assert.Equal(count, script.Events.Count);
        Assert.Equal(last, script.LastFrame);
        if (count > 0) Assert.Equal(new ScriptedPointer(7, new Vector2(10.5f, -20), PointerAction.Up), script.Events[^1]);
    }

    /// <summary>
    /// The bad lines have an unknown action, a frame that is no number, a missing coordinate and a
    /// negative frame. A valid line goes first, so the reported number shows that counting starts
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData("5 0 0 press")]
    [InlineData("x 0 0 down")]
    [InlineData("5 0 down")]
    [InlineData("-1 0 0 down")]
    public void A_bad_input_line_is_reported_with_its_number(string line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("1 0 0 down\n" + line));
        Assert.Contains("line 2", e.Message);
    }
}
