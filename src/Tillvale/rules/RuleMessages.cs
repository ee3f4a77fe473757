namespace Tillvale.Logic.Breed.Messages
{
    /// <summary>A breeding item was fed.</summary>
    public class FeedBreedItemMessage
    {
        /// <summary>The breeding item.</summary>
        public int Id;

        /// <summary>The gold paid.</summary>
        public double Cost;
    }

    /// <summary>A breeding item was unlocked.</summary>
    public class UnlockBreedItemMessage
    {
        public int Id;
        public double Cost;
    }
}

namespace Tillvale.Logic.Leaderboard
{
    /// <summary>The leaderboard was updated.</summary>
    public struct LeaderboardUpdatedMessage
    {
    }
}

namespace Tillvale.Logic.Investment.Message
{
    /// <summary>An investment asset changed; Id 0 with Default after all prices were refreshed.</summary>
    public class AssetChangeMessage
    {
        public enum ChangeState
        {
            Default = 0,
            FirstAdd = 1,
            FirstBuy = 2,
            SaleOut = 3,
        }

        public int Id;
        public ChangeState State;
    }
}
