using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic.Breed;

public partial class BreedService
{
    public class BreedConfig
    {
        public int MaxOfflineTime = 1728000;
        public double OfflineGamma = 1.0;
        public float ExpectedBase = 24415.652f;
        public float ExpectedLate = 48.75586f;
        public int AccelerateProcessBoundary = 200;
        public int PlowInterval = 200;
        public float CropGrowingTime = 30;

        /// <summary>The settings of the subset "breed", with the defaults above for missing keys.</summary>
        public static BreedConfig From(Configuration settings) => settings.Subset("breed").Fill(new BreedConfig());
    }
}
