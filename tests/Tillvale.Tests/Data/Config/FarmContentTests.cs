/*
 * Checks the farm's stage settings and that what the farm shows can be drawn. The stage tests run
 * FarmlandStageSettings.Parse on the shipped file and on small broken texts; it reports bad rows
 * through the faults list passed in. The other tests gather animal ids and picture keys and look
 * each one up in FarmFigures or PictureBook.
 */
using Tillvale.Platform.Pictures;
using Tillvale.View.Farm;

namespace Tillvale.Tests.Data.Config;

/// <summary>The farm's own data: the stage settings of the page, and a figure and pictures for everything it shows.</summary>
public class FarmContentTests
{
    private static readonly string StagesFile = Path.Combine(ContentFolder.Path, "farm", "stages.tsv");

    [Fact]
    public void The_shipped_stage_settings_read_whole_one_row_per_plot_count_as_built_into_the_game()
    {
        var faults = new List<string>();
        var settings = FarmlandStageSettings.Parse(File.ReadAllText(StagesFile), faults);
        Assert.Empty(faults);
        // The sequences are compared in order, so the rows must run 1, 2, 3 up to PlotCount with
        // no gap or repeat.
        Assert.Equal(Enumerable.Range(1, FarmingLayout.PlotCount), settings.Select(s => s.PlotCount));
        Assert.Equal(settings.Count, FarmlandStageSettings.Shipped.Count);
        Assert.Equal(FarmingService.FarmlandCountForLocation(LocationType.Mystery), settings.Count);
        foreach (var s in settings)
        {
            // Pictures and positions are parallel lists, one entry of each per plot.
            Assert.Equal(s.PlotCount, s.Farmlands.Count);
            Assert.Equal(s.PlotCount, s.FarmlandPosition.Count);
            Assert.InRange(s.Scale, 0.8f, 1.3f);
            // Every plot lies on the page, whatever the page's scale.
            foreach (var p in s.FarmlandPosition.Select(p => (p + s.GroundPosition) / s.Scale))
                Assert.True(Math.Abs(p.X) < 375 - FarmingLayout.PlotSize.X / 2 && Math.Abs(p.Y) < 667 - FarmingLayout.PlotSize.Y / 2, "A plot off the page at " + p);
            // Unlike the plots, the farmer is placed without GroundPosition, and only his centre
            // has to lie within the half page of 375 by 667.
            var farmer = s.CharacterPosition.Position / s.Scale;
            Assert.True(Math.Abs(farmer.X) < 375 && Math.Abs(farmer.Y) < 667, "The farmer off the page at " + farmer);
        }
    }

    /// <summary>
    /// Each row spoils at most one thing, and the second argument is a word the fault message must
    /// contain. An empty word marks a valid row; the second case shows that empty picture cells are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("1\t1\t0,0\t1\tbg\tground\t0,0\tland\t0,0\tfalse", "")]
    [InlineData("1\t1\t0,0\t1\t\t\t0,0\t\t\tfalse", "")]
    [InlineData("one\t1\t0,0\t1\tbg\tground\t0,0\tland\t0,0\tfalse", "PlotCount")]
    [InlineData("1\t0\t0,0\t1\tbg\tground\t0,0\tland\t0,0\tfalse", "Scale")]
    [InlineData("1\t1\t0;0\t1\tbg\tground\t0,0\tland\t0,0\tfalse", "CharacterPosition")]
    [InlineData("1\t1\t0,0\t1\tbg\tground\t0,0\tland\t0,x\tfalse", "FarmlandPositions")]
    [InlineData("1\t1\t0,0\t1\tbg\tground\t0,0\tland\t0,0\tmaybe", "GrayCharacter")]
    [InlineData("1\t1\t0,0\t1\tbg\tground\t0,0\tland", "cells")]
    public void A_broken_stage_row_is_named_and_left_out_and_the_rest_kept(string row, string fault)
    {
        var faults = new List<string>();
        var text = "# a comment\nPlotCount\tScale\n" + row + "\n2\t1.1\t5,6\t1.2\tbg\tground\t0,-60\ta;b\t1,2;3,4\ttrue\n";
        var settings = FarmlandStageSettings.Parse(text, faults, "test.tsv");
        // The good row comes last whether or not the row before it was kept, so these checks hold
        // for all cases. Its positions "1,2;3,4" give (3, 4, 0) at index 1, and its single
        // character scale 1.2 fills X and Y while Z stays 1.
        var good = settings.Last();
        Assert.Equal((2, 1.1f, true, new Vector3(3, 4, 0)), (good.PlotCount, good.Scale, good.GrayCharacter, good.FarmlandPosition[1]));
        Assert.Equal(new Vector3(1.2f, 1.2f, 1), good.CharacterPosition.Scale);
        if (fault.Length == 0)
        {
            Assert.Empty(faults);
            Assert.Equal(2, settings.Count);
            return;
        }
        // A broken row yields exactly one fault, and only the good row remains in the result.
        var message = Assert.Single(faults);
        Assert.Contains("test.tsv line 3", message);
        Assert.Contains(fault, message);
        Assert.Single(settings);
    }

    [Fact]
    public void Every_animal_that_walks_onto_the_field_and_the_cow_have_a_figure_of_their_own()
    {
        TestContent.EnsureLoaded();
        var farmAnimals = ConfigManager.AnimalPropertyTable.Values.Where(a => a.Probability > 0).Select(a => a.PictureId).ToList();
        Assert.NotEmpty(farmAnimals);
        Assert.All(farmAnimals, id => Assert.True(FarmFigures.Animals.ContainsKey(id), id + " has no figure"));
        // The cow is looked up in the whole table, because the filter above would drop a row with
        // probability zero.
        Assert.Contains(FarmFigures.CowPictureId, ConfigManager.AnimalPropertyTable.Values.Select(a => a.PictureId));
        // Each looks different from the others.
        Assert.Equal(FarmFigures.Animals.Count, FarmFigures.Animals.Values.Select(a => (a.Kind, a.Palette.Main)).Distinct().Count());
    }

    [Fact]
    public void Every_picture_the_farm_and_the_cow_game_show_has_its_own_recipe()
    {
        // OfType drops nulls, so a stage without a background or ground picture adds no key. The
        // names listed below are written by hand and must be extended when the farm or the cow
        // game shows a new picture.
        var keys = FarmlandStageSettings.Shipped.SelectMany(s => new[] { s.Background, s.Ground }.Concat(s.Farmlands)).OfType<string>()
            .Concat(new[] { "seedling", "sprout", "plant", "ripe_glow", "seed_bag" }.Select(FarmingLayout.Sprite))
            .Concat(new[] { "bg", "basket", "finger" }.Select(View.CowGame.CowGameLayout.Sprite))
            .Concat(new[] { "dung", "dung_gold", "fertilizer" }.Select(id => AtlasName.SpriteKey(AtlasName.FarmItem, id)))
            .ToList();
        Assert.All(keys, key => Assert.True(PictureBook.Default.Contains(key), key + " has no recipe"));
    }
}
