/*
 * Runs the farm page's figures on a UI host: the farmer, who shows one skeleton at a time for
 * idling, sowing or kicking, and the animal on a plot, whose figure is loaded after it is
 * assigned. The constructor builds a new page for each test and Dispose releases the host.
 * One-shot animations are started by direct calls, then the host is stepped until the farmer is
 * idle again. Completions are counted through the farmer's Completed event.
 */
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Tests.Ui;
using Tillvale.View.Farm;

namespace Tillvale.Tests.Screens.Farm;

/// <summary>The farmer and the animals of the shipped farm page, on the stepped host, without the game's services.</summary>
public sealed class FarmFigureTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly FarmingView _page;

    public FarmFigureTests()
    {
        // Content and layouts have to be in place before the page is instantiated by its key. The
        // two steps let the page settle before its view is fetched.
        TestContent.EnsureLoaded();
        FarmLayouts.Register(_ui.Host.Assets);
        var root = _ui.Host.Assets.Instantiate(FarmingLayout.PageKey, _ui.Canvas);
        root.SetActive(true);
        _ui.Step(2);
        _page = root.GetComponent<FarmingView>()!;
        // No farming service decides here which plots are open, so they are all switched on by
        // hand.
        foreach (var plot in _page.Farmlands) plot.SceneObject.SetActive(true);
    }

    public void Dispose() => _ui.Dispose();

    private CharacterAnimator Farmer => _page.CharacterAnimator!;

    private RectTransform PlotRect(int i) => _page.Farmlands[i].SceneObject.RectTransform!;

    /// <summary>Steps until the farmer stands idle again (at most three seconds).</summary>
    private void UntilIdle() => Assert.True(_ui.Host.StepUntil(() => !Farmer.IsBusyPlaying, 180), "The farmer never came back to idle");

    [Fact]
    public void Sowing_three_plots_at_once_cuts_each_sowing_off_and_ends_at_the_last_plot_with_one_return_to_idle()
    {
        var completions = 0;
        Farmer.Completed += () => completions++;
        // No step runs between the three calls, so each new sowing interrupts the one before it.
        for (var i = 0; i < 3; i++) Farmer.Seed(PlotRect(i), false);

        Assert.Same(Farmer.SeedSkel, Farmer.CurrentSkeleton);
        Assert.False(Farmer.IdleSkel!.SceneObject.ActiveSelf);
        var at = Farmer.SeedSkel!.RectTransform!.Position;
        // The figure stands at the last plot's position plus its own offset. Depth is left out of
        // the comparison.
        var expected = PlotRect(2).Position + Farmer.SeedOffset;
        Assert.Equal(new Vector2(expected.X, expected.Y), new Vector2(at.X, at.Y));
        _ui.Host.Step(20);
        Assert.Equal(0, completions);
        UntilIdle();
        // Extra steps after the return to idle give a late completion from one of the interrupted
        // sowings time to show up in the count.
        _ui.Host.Step(30);

        Assert.Equal(1, completions);
        Assert.True(Farmer.IdleSkel.SceneObject.ActiveSelf);
        Assert.False(Farmer.SeedSkel.SceneObject.ActiveSelf);
        Assert.Equal(CharacterAnimator.IdleAnimation, Farmer.IdleSkel.AnimationState!.GetCurrent(0)!.AnimationName);
    }

    [Fact]
    public void A_kick_cut_off_by_a_sowing_gives_no_completion_of_its_own()
    {
        var completions = 0;
        Farmer.Completed += () => completions++;
        Farmer.Kick(PlotRect(0), false);
        _ui.Host.Step(10);
        Farmer.Seed(PlotRect(1), false);
        // The kick's figure must be hidden at once, without a step. The single completion counted
        // below therefore belongs to the sowing.
        Assert.False(Farmer.KickSkel!.SceneObject.ActiveSelf);
        UntilIdle();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_skin_change_during_a_kick_reaches_the_idle_figure_when_the_kick_ends()
    {
        Farmer.SetSkinStyle(CharacterAnimator.SkinStyle.Colored);
        Farmer.Kick(PlotRect(0), false);
        Farmer.SetSkinStyle(CharacterAnimator.SkinStyle.Gray);

        // The kick goes on in the old skin, and the hidden idle figure keeps it too.
        Assert.Equal(SkeletonLibrary.ColoredSkin, Farmer.KickSkel!.Skin);
        Assert.Equal(SkeletonLibrary.ColoredSkin, Farmer.IdleSkel!.Skin);
        UntilIdle();
        // The idle figure takes the new skin when it is shown again, not at the moment the skin is
        // set.
        Assert.Equal(SkeletonLibrary.GraySkin, Farmer.IdleSkel.Skin);
        Assert.True(Farmer.IdleSkel.SceneObject.ActiveSelf);
        Assert.Equal(CharacterAnimator.IdleAnimation, Farmer.IdleSkel.AnimationState!.GetCurrent(0)!.AnimationName);

        // The next one-shot wears the new skin at once.
        Farmer.Seed(PlotRect(1), false);
        Assert.Equal(SkeletonLibrary.GraySkin, Farmer.SeedSkel!.Skin);
    }

    [Fact]
    public void The_skin_in_use_set_again_while_idle_restarts_the_idle_figure()
    {
        Farmer.SetSkinStyle(CharacterAnimator.SkinStyle.Colored);
        _ui.Host.Step(30);
        var skeleton = Farmer.IdleSkel!.Skeleton;
        // The track has to have run for a while first, or the zero expected after the restart
        // would prove nothing.
        Assert.True(Farmer.IdleSkel.AnimationState!.GetCurrent(0)!.TrackTime > 0);
        Farmer.SetSkinStyle(CharacterAnimator.SkinStyle.Colored);
        // A new skeleton object shows a real rebuild, even though the skin is the same as before.
        Assert.NotSame(skeleton, Farmer.IdleSkel.Skeleton);
        Assert.Equal(0, Farmer.IdleSkel.AnimationState!.GetCurrent(0)!.TrackTime);
    }

    [Fact]
    public void An_animal_shows_its_figure_and_name_and_one_that_left_before_its_figure_came_stays_hidden()
    {
        var animal = _page.Farmlands[0].Animal!;
        var row = ConfigManager.AnimalPropertyTable[3003];
        animal.AnimalProperty = row;
        // Assigning the row does not show the animal yet. It appears once its figure has arrived,
        // within the next two steps.
        Assert.False(animal.SceneObject.ActiveSelf);
        _ui.Step(2);
        Assert.True(animal.SceneObject.ActiveSelf);
        Assert.Equal(row.Name.Value, animal.NameText!.Value);
        Assert.Equal(Tillvale.Basic.UI.AtlasName.SkeletonDataKey(row.PictureId), animal.IconImg!.SkeletonDataKey);
        Assert.Equal(new Vector3(row.SkeletonScale, row.SkeletonScale, 1), animal.IconImg.RectTransform!.LocalScale);
        Assert.Equal(row.SkeletonPosy, animal.IconImg.RectTransform.AnchoredPosition.Y);
        // The animal's idle animation plays on track 1, while the farmer's is read from track 0.
        Assert.Equal(CharacterAnimator.IdleAnimation, animal.IconImg.AnimationState!.GetCurrent(1)!.AnimationName);

        animal.AnimalProperty = null;
        Assert.False(animal.SceneObject.ActiveSelf);
        // The animal is set and cleared with no step between, so its figure can only arrive after
        // it has left. Three steps, one more than was enough above, must not bring it into view.
        animal.AnimalProperty = ConfigManager.AnimalPropertyTable[3001];
        animal.AnimalProperty = null;
        _ui.Step(3);
        Assert.False(animal.SceneObject.ActiveSelf);
        Assert.False(animal.HaveAnimal);
    }
}
