using Tillvale.Platform.Media.Video;
using Tillvale.View.Video;

namespace Tillvale.Tests.Screens.Video;

public class StoryClipTests
{
    private static readonly Vector2 Half = new(375, 667);

    public static TheoryData<string> Clips() => new(StoryClips.All.Select(c => c.Name));

    private static bool Whole(Vector2 at, float size) => Math.Abs(at.X) + size / 2 <= Half.X && Math.Abs(at.Y) + size / 2 <= Half.Y;

    /// <summary>
    /// A picture that starts whole in the clip and does not grow (coming nearer may fill the frame) stays whole to its
    /// end: one drifting off the edge is seen cut there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clips))]
    public void APictureThatStartsWholeStaysWholeUnlessItComesNearer(string name)
    {
        var clip = StoryClips.All.Single(c => c.Name == name);
        var cut = new List<string>();
        foreach (var prop in clip.Props)
        {
            if (!Whole(prop.From, prop.Size) || prop.SizeAt(1) > prop.Size) continue;
            for (var f = 0f; f <= 1.0001f; f += 0.05f)
                if (!Whole(Vector2.Lerp(prop.From, prop.To, f), prop.SizeAt(f)))
                {
                    cut.Add(prop.Picture + " at " + f.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
                    break;
                }
        }
        Assert.Empty(cut);
    }
}
