using System.Globalization;
using Configs;
using Ovix.ConfigTool;
using Tillvale.Basic.I18N;

namespace Tillvale.View;

/// <summary>A crop for the layout lint's samples: screens are looked at without the game's tables.</summary>
public sealed class SampleCrop(int id, string name = "作物") : ICropProperty
{
    public int Id { get; } = id;
    public I18NLang Name { get; } = new FakeI18NLang(name);
    public int BasePrice => 100;
    public int BottomBound => 100;
    public int UpperBound => 100;
    public double FeedingBasePrice => 0;
    public double FeedingBottomBound => 0;
    public double FeedingUpperBound => 0;
    public int LocationId => 2001;
    public string PictureId => "crop_" + Id.ToString(CultureInfo.InvariantCulture);
    public float Probability => 1;
    public float SkeletonScale => 1;
    public float SkeletonPosy => 0;
    public void Load(TableFileRow row) { }
}

/// <summary>An animal for the layout lint's samples, with a figure the farm registers and the longest name.</summary>
public sealed class SampleAnimal(string name = "火星甲虫", string pictureId = "animal_3003") : IAnimalProperty
{
    public int Id => 3003;
    public I18NLang Name { get; } = new FakeI18NLang(name);
    public int Interval => 1;
    public float Damage => 0;
    public float Probability => 0;
    public int LocationId => 2001;
    public string PictureId { get; } = pictureId;
    public float SkeletonScale => 1.1f;
    public float SkeletonPosy => -10;
    public void Load(TableFileRow row) { }
}
